using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Menu;

/// <summary>
/// A further pack list of the menu, built like the regular section: one copy of <see cref="template"/> in
/// <see cref="parent"/> for each pack of <see cref="cardType"/> shown in the menu. It shares the regular
/// section's frame (its layout offset), so the two lists can stand side by side.
/// </summary>
public sealed class PackSection
{
    public CardType cardType;
    [Required] public GameObject? template;
    [Required] public GameObject? parent;
}
