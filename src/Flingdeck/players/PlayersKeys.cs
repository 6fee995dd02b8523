using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Menu;

namespace Flingdeck.Players;

/// <summary>
/// Keys of the players' panels: P opens the players panel and E the evening's summary, from the table or the
/// menu, while nothing else is open over them and no text field has the keyboard.
/// </summary>
public sealed class PlayersKeys : Component
{
    /// <summary>Sorting order of the players' panels, above the menu and the mission card, under the prompts.</summary>
    public const int PanelLayer = 45;

    [Resolved] private TermsOfUsePanel terms = null!;

    [Required] public PlayersPanel? playersPanel;
    [Required] public EveningPanel? eveningPanel;

    public override void Update()
    {
        var input = world.input;
        bool p = input.KeyPressed(Key.P), e = input.KeyPressed(Key.E);
        if (!p && !e) return;
        var top = ClosablePanels.Of(world).TopmostOpenLayer();
        if (top is not (null or MenuKeys.MenuLayer)) return;
        if (terms.active) return;
        if (p) playersPanel?.Show();
        else eveningPanel?.Show();
    }
}
