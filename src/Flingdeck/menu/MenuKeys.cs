using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;

namespace Flingdeck.Menu;

/// <summary>
/// The menu's keys: Escape closes the topmost open panel (the settings before the menu, which closes
/// through Play) or, with none open, opens the menu; Enter is Play while the menu is the topmost open panel.
/// The menu and its settings are registered as panels at <see cref="MenuLayer"/> and <see cref="SettingsLayer"/>.
/// </summary>
public sealed class MenuKeys : Component
{
    public const int MenuLayer = 30;
    public const int SettingsLayer = 31;

    [Required] public MenuPanel? menu;

    public override void Update()
    {
        if (menu == null) return;
        var input = world.input;
        if (input.KeyPressed(Key.Escape))
        {
            if (!ClosablePanels.Of(world).CloseTopmost()) menu.OnMenuButtonClick();
        }
        // Enter is Play only while nothing is open above the menu (a mission card, the settings, a prompt).
        else if (input.KeyPressed(Key.Enter) && menu.active && !menu.IsClosing && ClosablePanels.Of(world).TopmostOpenLayer() == MenuLayer)
            menu.OnPlayClick();
    }
}
