using Flingdeck.Core;

namespace Flingdeck.Missions;

/// <summary>The menu's weekly missions list. Placeholder: only what the language switch calls.</summary>
public sealed class MenuPanelWeeklyMissions : Singleton<MenuPanelWeeklyMissions>
{
    /// <summary>Rebuilds the mission list.</summary>
    public void Initialize() { }
}
