using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Localization;

namespace Flingdeck.Missions;

/// <summary>
/// Loads one mission per calendar week for every language at its first frame and knows the current week:
/// first four-day week, <see cref="startOfWeek"/> as the week's first day, by the device culture's calendar.
/// </summary>
public sealed class MissionSystem : Singleton<MissionSystem>
{
    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private MenuPanelWeeklyMissions list = null!;

    public DayOfWeek startOfWeek = DayOfWeek.Sunday;
    public Dictionary<string, List<WeeklyMission>> missions = new(StringComparer.Ordinal);

    public override void OnStart()
    {
        base.OnStart();
        missions.Clear();
        foreach (var language in localization.languages)
        {
            var text = world.resources.LoadText("Missions/" + language.key);
            if (text == null)
            {
                world.log.Error($"Mission list Missions/{language.key} is missing; no weekly missions in '{language.key}'.");
                ContentProblems.Of(world).Report("Missions/" + language.key);
                continue;
            }
            var pieces = text.Split('\n');
            var week = new List<WeeklyMission>(pieces.Length);
            for (int i = 0; i < pieces.Length; i++) week.Add(new WeeklyMission(i + 1, pieces[i]));
            missions[language.key] = week;
        }
        list.Initialize();
    }

    /// <summary>The selected language's missions; empty when that language has none.</summary>
    public List<WeeklyMission> GetMissions()
    {
        var language = localization.selectedLanguage;
        return missions.TryGetValue(language, out var list) ? list : [];
    }

    /// <summary>The current week, from the local date and time now.</summary>
    public int GetWeekNumber() =>
        WeekNumbering.WeekOfYear(world.clock.LocalNow, startOfWeek, world.platform.culture.Calendar);
}
