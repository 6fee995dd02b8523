using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Localization;

namespace Flingdeck.Missions;

/// <summary>The menu's list of mission buttons: this week's mission and the following weeks' within the intensity choice.</summary>
public sealed class MenuPanelWeeklyMissions : Singleton<MenuPanelWeeklyMissions>, ILanguageFollower, IIntensityFollower
{
    [Resolved] private MissionSystem missions = null!;
    [Resolved] private IntensitySystem intensity = null!;

    [Required] public GameObject? parent;
    [Required] public GameObject? buttonTemplate;
    public int numberToSpawn;

    /// <summary>Rebuilds the list for the selected language and the current week.</summary>
    public void Initialize()
    {
        if (parent == null || buttonTemplate == null) return;
        GameObjectUtils.DestroyChildren(parent);
        int week = missions.GetWeekNumber();
        // Missions above the intensity choice are left out (Family shows only level-1 missions).
        int maxLevel = (int)intensity.intensity;
        var chosen = missions.GetMissions().Where(m => m.weekNumber >= week && m.level <= maxLevel).Take(Math.Max(0, numberToSpawn)).OrderBy(m => m.weekNumber);
        foreach (var mission in chosen)
        {
            var copy = world.Instantiate(buttonTemplate, parent);
            var button = copy.GetComponent<MissionButton>();
            if (button != null) button.mission = mission;
            copy.SetActive(true);
        }
    }

    /// <summary>A new language: the list is rebuilt with its missions.</summary>
    public void OnLanguageChanged(string oldLanguage, string newLanguage) => Initialize();

    void IIntensityFollower.OnIntensityChanged() => Initialize();
}
