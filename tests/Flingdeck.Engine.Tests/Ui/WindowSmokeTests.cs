/*
 * Runs a small scene through a real window for five frames and judges the result from the saved
 * screenshot. The scene layers a background quad, a rotated card with a world-space canvas, and a
 * bar on an ordinary canvas. The host is run and disposed first, then the PNG is decoded and a few
 * pixels are sampled, so the checks tolerate small differences in rendering. The file is deleted
 * at the end even when an assertion fails.
 */
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Rendering;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

[Collection("Window")]
public class WindowSmokeTests
{
    [SkippableFact]
    public void A_small_scene_runs_in_a_real_window_and_its_screenshot_shows_it()
    {
        // Comes before anything is created, so a machine without a display skips the test instead
        // of failing in the window code.
        WindowTest.RequireDisplay();

        var log = new Log { writeToStderr = false };
        var world = new World(new WorldServices { log = log, resources = new Resources(WindowTest.FindContent(), log) });
        Label label = null!;
        world.LoadScene(() =>
        {
            var cam = world.CreateObject("Camera");
            cam.transform.localPosition = new Vector3(0, 0, -Camera.DefaultDistance);
            cam.AddComponent<Camera>();
            var bg = world.CreateObject("Background");
            bg.transform.localPosition = new Vector3(0, 0, 1);
            var quad = bg.AddComponent<SpriteQuad>();
            quad.sprite = new Sprite("bg:felt");
            quad.fillView = true;
            quad.sortOrder = -100;

            var card = world.CreateObject("Card");
            card.transform.SetRotationZ(6);
            card.AddComponent<ShadowQuad>();
            var face = world.CreateObject("Face", card);
            face.AddComponent<RectTransform>();
            face.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
            var paper = world.CreateObject("Paper", face);
            paper.AddComponent<RectTransform>();
            var img = paper.AddComponent<Image>();
            img.color = Color.FromHex("#FFF7E8FF");
            img.cornerRadius = 40;
            var text = world.CreateObject("Text", face);
            text.AddComponent<RectTransform>().Stretch(50, 300, 50, 300);
            label = text.AddComponent<Label>();
            label.text = "Größe <color=#D9434AFF>zählt</color>";
            label.color = Color.FromHex("#2B2140FF");
            label.fontSize = 80;

            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var bar = world.CreateObject("Bar", canvas);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(900, 140));
            var barImg = bar.AddComponent<Image>();
            barImg.color = Color.FromHex("#261E42F2");
            barImg.cornerRadius = 36;
        });

        // The random part of the name keeps parallel or repeated runs from reading each other's
        // screenshot.
        var shot = Path.Combine(Path.GetTempPath(), $"flingdeck-window-{Guid.NewGuid():N}.png");
        try
        {
            using (var host = new WindowHost(world, new WindowOptions { size = (360, 640), frames = 5, screenshotPath = shot, fixedDt = 1f / 60 }))
            {
                Assert.Equal(5, host.Run());
                Assert.True(host.screenshotSaved);
                // The window host must have replaced the approximate measurer, otherwise text
                // would be laid out with estimated widths.
                Assert.IsNotType<ApproximateTextMeasurer>(UiContext.Of(world).textMeasurer);
            }
            Assert.True(world.quitRequested);
            Assert.Equal((360, 640), (world.screenWidth, world.screenHeight));

            var (w, h, channels, px) = PngReader.Read(shot);
            Assert.Equal((360, 640), (w, h));
            var colours = new HashSet<int>();
            // Steps by whole pixels and packs red, green and blue into one int, ignoring any
            // alpha. A blank or flat picture yields few distinct values, hence the threshold.
            for (int i = 0; i < px.Length; i += channels) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
            // Above the text, the middle of the window shows the cream card face; the corner shows the green table.
            int face = ((h / 2 - 90) * w + w / 2) * channels;
            Assert.True(px[face] > 200 && px[face + 1] > 200 && px[face + 2] > 180, $"card pixel {px[face]},{px[face + 1]},{px[face + 2]}");
            // Row 620, column 20 of the 360 by 640 picture, near the bottom left; only green being
            // the strongest channel is required.
            int table = ((h - 20) * w + 20) * channels;
            Assert.True(px[table + 1] > px[table] && px[table + 1] > px[table + 2], $"table pixel {px[table]},{px[table + 1]},{px[table + 2]}");
            // Neither the colour tags nor the space count: five letters in each of the two words
            // make 10.
            Assert.Equal(10, label.layout.visibleCount);
        }
        finally
        {
            if (File.Exists(shot) && Environment.GetEnvironmentVariable("FLINGDECK_KEEP_SCREENSHOT") == null) File.Delete(shot);
        }
    }
}
