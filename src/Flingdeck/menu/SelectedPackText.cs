using Flingdeck.Engine;
using Flingdeck.Cards;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Menu;

/// <summary>One summary line of the menu: how many cards from how many active packs of <see cref="types"/>.</summary>
public sealed class SelectedPackText
{
    public List<CardType> types = new();
    [Required] public Label? text;
    /// <summary>Text key of the line; empty means "SELECTED_PACKS_TEXT".</summary>
    public string translationKey = "";
    public Color numberColor = Color.White;
}
