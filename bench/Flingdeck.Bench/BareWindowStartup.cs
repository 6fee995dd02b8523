using System.Diagnostics;
using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Rendering;
using Raylib_cs;

namespace Flingdeck.Bench;

/// <summary>
/// The floor for start-up: a process that opens a raylib window as the game's host does (same flags and size),
/// loads the game's font set (both weights, the same atlas sizes and code points), presents one frame with a
/// line of text and reports the time since the process started, as the game logs it. The game's CJK fallback font
/// is loaded only once a text needs a CJK glyph, so the game's first frame in a language without CJK (the benchmark's
/// English) loads exactly this font set, and the bare window leaves the fallback out as well.
/// </summary>
public static class BareWindowStartup
{
    public static int Run(string[] args)
    {
        (int width, int height) size = (540, 960);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window" && i + 1 < args.Length) size = FrameBench.ParseSize(args[++i]);
            else throw new ArgumentException("unknown option " + args[i]);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(size.width, size.height, "Flingdeck");
        Raylib.SetTargetFPS(60);
        var log = new Log { writeToStderr = false };
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content"), log);
        using (var fonts = new FontSet(resources.AssetPath("Fonts/DejaVuSans.ttf"), resources.AssetPath("Fonts/DejaVuSans-Bold.ttf"), log))
        {
            var font = fonts.Pick(48, bold: false).font;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 18, 30, 255));
            Raylib.DrawTextEx(font, "Flingdeck", new Vector2(40, 40), 48, 0, Color.White);
            Raylib.EndDrawing();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"First frame presented after {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms " +
                $"(CPU time {self.TotalProcessorTime.TotalMilliseconds:0} ms)");
        }
        Raylib.CloseWindow();
        return 0;
    }
}
