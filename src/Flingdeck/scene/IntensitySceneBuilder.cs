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

    /// <summary>Adds the rows to the settings <paramref name="card"/> from <paramref name="top"/>; returns where the next section starts.</summary>
    /// <param name="switchRow">Builds a labelled switch (name, string key, top, toggle) and returns its "on" look.</param>
    public static float BuildSettingsRows(World world, GameObject card, float top, Func<string, string, float, Action, GameObject> switchRow)
    {
        var label = UiFactory.Text(world, "IntensityLabel", card, "", Theme.BodySize, Theme.Ink, TextAlignment.Left, bold: true);
        var rect = label.rectTransform!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.offsetMin = new Vector2(70, top);
        rect.offsetMax = new Vector2(-70, top + 60);
        EngagementSceneBuilder.Localize(label, "INTENSITY");

        const float inner = 920 - 2 * 70, gap = 20, height = 100;
        const float width = (inner - 2 * gap) / 3;
        float rowTop = top + 70;
        for (int i = 0; i < Levels.Length; i++)
        {
            var (level, key) = Levels[i];
            var frame = UiFactory.Box(world, "Intensity " + level, card, Theme.PaperShade, Theme.Radius);
            frame.rectTransform!.Place(Vector2.Zero, new Vector2(70 + i * (width + gap), rowTop), new Vector2(width, height), Vector2.Zero);
            var button = frame.gameObject.AddComponent<Button>();
            button.targetGraphic = frame;
            var selected = UiFactory.Box(world, "Selected", frame.gameObject, Theme.Accent, Theme.Radius);
            selected.rectTransform!.Stretch();
            selected.raycastTarget = false;
            var name = UiFactory.Text(world, "Name", frame.gameObject, "", Theme.BodySize, Theme.Ink, bold: true);
            name.rectTransform!.Stretch(12, 8, 12, 8);
            name.fontSizeMin = 22;
            EngagementSceneBuilder.Localize(name, key);
            var select = frame.gameObject.AddComponent<IntensitySelect>();
            select.intensity = level;
            select.selectedFrame = selected.gameObject;
            button.onClick.AddListener(select.Select);
        }

        float y = rowTop + height + 20;
        var switches = card.AddComponent<IntensitySwitches>();
        switches.noPhonesOn = switchRow("NoPhones", "NO_PHONES", y, () => world.ExistingSingleton<IntensitySystem>()?.ToggleNoPhones());
        y += 112;
        switches.noTouchingOn = switchRow("NoTouching", "NO_TOUCHING", y, () => world.ExistingSingleton<IntensitySystem>()?.ToggleNoTouching());
        return y + 130;
    }
}
