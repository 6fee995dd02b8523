using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;

namespace Flingdeck.Scene;

/// <summary>
/// The intensity rows of the settings panel: "Intensity" with one button per level (Family, Party, Bold) and
/// the "No phones" and "No touching" switches.
/// </summary>
public static class IntensitySceneBuilder
{
    public static readonly (Intensity level, string key)[] Levels =
    [
        (Intensity.Family, "INTENSITY_FAMILY"),
        (Intensity.Party, "INTENSITY_PARTY"),
        (Intensity.Bold, "INTENSITY_BOLD"),
    ];

    /// <summary>Adds the rows to the settings panel's <paramref name="rows"/> (a vertical layout), one under the other.</summary>
    /// <param name="switchRow">Builds a labelled switch row (name, string key, toggle) and returns its "on" look.</param>
    public static void BuildSettingsRows(World world, GameObject rows, Func<string, string, Action, GameObject> switchRow)
    {
        var label = UiFactory.Text(world, "IntensityLabel", rows, "", Theme.BodySize, Theme.Ink, TextAlignment.Left, bold: true);
        UiFactory.SetHeight(label.rectTransform!, 60);
        EngagementSceneBuilder.Localize(label, "INTENSITY");

        var levels = UiFactory.Slot(world, "IntensityLevels", rows, 100);
        UiFactory.Row(levels, 20);
        foreach (var (level, key) in Levels)
        {
            var button = UiFactory.ChoiceTile(world, "Intensity " + level, levels, key, out var selected);
            UiFactory.Flexible(button.gameObject, width: 1);
            var select = button.gameObject.AddComponent<IntensitySelect>();
            select.intensity = level;
            select.selectedFrame = selected;
            button.onClick.AddListener(select.Select);
        }

        var switches = rows.AddComponent<IntensitySwitches>();
        switches.noPhonesOn = switchRow("NoPhones", "NO_PHONES", () => world.Registered<IntensitySystem>()!.ToggleNoPhones());
        switches.noTouchingOn = switchRow("NoTouching", "NO_TOUCHING", () => world.Registered<IntensitySystem>()!.ToggleNoTouching());
    }
}
