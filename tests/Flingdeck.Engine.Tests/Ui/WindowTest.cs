namespace Flingdeck.Engine.Tests.Ui;

/// <summary>What the window tests share: the display they need and the shipped content they draw with.</summary>
internal static class WindowTest
{
    /// <summary>Skips without a display, except under CI=true, where a missing display is a failure.</summary>
    public static void RequireDisplay()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!hasDisplay)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs a display for the window test (run it under xvfb-run).");
            Skip.If(true, "No display: set DISPLAY (for example with xvfb-run) to run the window test.");
        }
    }

    /// <summary>The repository's content folder (with the font), found above the test's folder.</summary>
    public static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "Fonts", "DejaVuSans.ttf"))) return c;
        }
        return null;
    }
}
