/*
 * Draws a French label holding no-break spaces in a real two-frame window, then asks the renderer
 * which fonts it needed. The scene is loaded before the host is made, and the checks run while the
 * host is still open, because they use its renderer.
 */
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Tests.Ui;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Rendering;

/// <summary>The fallback (CJK) font costs nothing until a text needs it: Latin text, no-break spaces included, never loads it.</summary>
[Collection("Window")]
public class FontFallbackWindowTests
{
    [SkippableFact]
    public void Latin_text_with_no_break_spaces_measures_as_spaced_and_leaves_the_fallback_font_unloaded()
    {
        WindowTest.RequireDisplay();
        var log = new Log { writeToStderr = false };
        var world = new World(new WorldServices { log = log, resources = new Resources(WindowTest.FindContent(), log) });
        Label? label = null;
        world.LoadScene(() =>
        {
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var obj = world.CreateObject("Label", canvas);
            obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 200));
            label = obj.AddComponent<Label>();
            label.text = "Tu viens\u00A0? « Oui\u00A0»";
            label.fontSize = 48;
        });
        using var host = new WindowHost(world, new WindowOptions { size = (540, 960), frames = 2, fixedDt = 1f / 60 });
        host.Run();
        var r = host.renderer!;
        Assert.True(r.HasGlyph('\u00A0'));
        // Equal widths show that the no-break space is measured like a plain space, not as a
        // missing glyph.
        Assert.Equal(r.textMeasurer.MeasureWidth("a b", 48), r.textMeasurer.MeasureWidth("a\u00A0b", 48));
        // Checked last, so the glyph lookup and measuring above are covered as well as the drawn
        // frames.
        Assert.False(r.fallbackFontLoaded);
    }
}
