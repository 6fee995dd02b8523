/*
 * Drives four text fields in a real window and checks both the text they hold and the glyphs the
 * renderer has for it. Scripted input types into the focused field and presses Tab between
 * entries, so each string lands in the next field. WindowHost plays the script on a fixed time
 * step and saves a screenshot, whose size is read back at the end. WindowTest decides whether a
 * display is present and finds the content folder that supplies the font.
 */
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

/// <summary>Windows are one per process: the window tests run one after another.</summary>
[Collection("Window")]
public class TextFieldWindowTests
{
    /// <summary>
    /// Skip.If reports a missing display by throwing; SkippableFact turns that exception into a
    /// skipped test instead of a failed one.
    /// </summary>
    [SkippableFact]
    public void Typed_names_in_other_scripts_are_added_to_the_font_and_drawn_with_their_own_glyphs()
    {
        WindowTest.RequireDisplay();

        var log = new Log { writeToStderr = false };
        var input = new ScriptedInput([
            new InputEvent(0.05, "text", text: "Zoë Ødegård"),
            new InputEvent(0.1, "key", key: Key.Tab),
            new InputEvent(0.15, "text", text: "Иван"),
            new InputEvent(0.2, "key", key: Key.Tab),
            new InputEvent(0.25, "text", text: "Ἀλέξης 中"),
            new InputEvent(0.3, "key", key: Key.Tab),
            new InputEvent(0.35, "text", text: "山田 はな子 㐀"),
        ]);
        var world = new World(new WorldServices { log = log, input = input, resources = new Resources(WindowTest.FindContent(), log) });
        var fields = new List<TextField>();
        world.LoadScene(() =>
        {
            world.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var bg = world.CreateObject("Backdrop", canvas);
            bg.AddComponent<RectTransform>();
            bg.AddComponent<Image>().color = Color.FromHex("#261E42FF");
            for (int i = 0; i < 4; i++)
            {
                var f = TextField.Build(canvas, "field" + i, 90, Color.FromHex("#FFF7E8FF"), Color.FromHex("#2B2140FF"), Color.FromHex("#2B214070"));
                // Tops at 400, 640, 880 and 1120 with a height of 180 leave 60 units between
                // neighbouring fields.
                f.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 400 + i * 240), new Vector2(900, 180));
                fields.Add(f);
            }
        });
        // The script starts with text, not a Tab, so the first field must already have focus or
        // the first name would go nowhere.
        fields[0].Focus();

        var shot = Environment.GetEnvironmentVariable("FLINGDECK_SCREENSHOT_DIR") is { } dir
            ? Path.Combine(dir, "text-field-glyphs.png")
            : Path.Combine(Path.GetTempPath(), $"flingdeck-textfield-{Guid.NewGuid():N}.png");
        try
        {
            // 30 frames of 1/60 s cover 0.5 s, past the last event at 0.35 s, so the final text
            // still has frames left in which to be drawn.
            using (var host = new WindowHost(world, new WindowOptions { size = (540, 960), frames = 30, screenshotPath = shot, fixedDt = 1f / 60 }))
            {
                host.Run();
                Assert.True(host.screenshotSaved);
                // The renderer is queried inside the using block, while the host that owns it is
                // still alive.
                var r = host.renderer!;
                Assert.Equal(["Zoë Ødegård", "Иван", "Ἀλέξης 中", "山田 はな子 㐀"], fields.Select(f => f.text));
                // Kanji and kana come from the CJK fallback font, added to its atlas as they are typed.
                foreach (var c in "ZoëØdegårdИванἈλέξης中山田はな子") Assert.True(r.HasGlyph(c), $"no glyph for '{c}' (U+{(int)c:X4})");
                // A rare ideograph the shipped subset lacks falls back to '?' rather than a box, and nothing breaks.
                Assert.False(r.HasGlyph('㐀'));
            }
            var (w, h, channels, px) = PngReader.Read(shot);
            Assert.Equal((540, 960), (w, h));
        }
        finally
        {
            // A screenshot in the requested folder is kept for viewing; the temporary one is
            // deleted even when an assertion fails, if the run got far enough to write it.
            if (File.Exists(shot) && Environment.GetEnvironmentVariable("FLINGDECK_SCREENSHOT_DIR") == null) File.Delete(shot);
        }
    }
}
