using Flingdeck.Core;

namespace Flingdeck.Menu;

/// <summary>The main menu. Placeholder: only what the dealer and the language switch call.</summary>
public sealed class MenuPanel : UIGameObjectPanel<MenuPanel>
{
    /// <summary>Rebuilds the pack lists.</summary>
    public void Initialize() { }
}
