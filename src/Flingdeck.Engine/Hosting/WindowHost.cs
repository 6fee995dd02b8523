using System.Runtime.InteropServices;
using System.Numerics;
using Flingdeck.Engine.Art;
using Flingdeck.Engine.Audio;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Rendering;
using Raylib_cs;

namespace Flingdeck.Engine.Hosting;

/// <summary>How a <see cref="WindowHost"/> runs.</summary>
public sealed record WindowOptions
{
    public string title { get; init; } = "Flingdeck";
    /// <summary>Window size in pixels; null fits a 9:16 window to about 85 % of the monitor's height.</summary>
    public (int width, int height)? size { get; init; }
    public bool fullscreen { get; init; }
    /// <summary>Frames to run before quitting as a window close would; null runs until closed.</summary>
    public int? frames { get; init; }
    /// <summary>Fixed frame time in seconds; null measures it.</summary>
    public float? fixedDt { get; init; }
    /// <summary>PNG written from the last frame before quitting.</summary>
    public string? screenshotPath { get; init; }
    public int targetFps { get; init; } = 60;
    /// <summary>Polled once a frame; true ends the run as a window close would (signals, say).</summary>
    public Func<bool>? stopRequested { get; init; }
    /// <summary>Folder the engine's drawn pictures are kept in between runs; null draws them in every run.</summary>
    public string? pictureCacheDir { get; init; }
    /// <summary>Called once, right after the first frame is presented (work that should not delay it starts here).</summary>
    public Action? firstFramePresented { get; init; }
}

/// <summary>
/// Runs a world in a desktop window: opens it (resizable, 4× multisampling, vsync, high DPI), installs the raylib
/// renderer, the window's input (unless the world already has real input, such as a script) and the sound
/// output (its device opened once the first frame is presented, or by the first sound before that), then loops:
/// poll → pause or resume on focus loss, focus regain, minimise and restore → the window's size into the world →
/// step → draw. F11 toggles fullscreen. The window's close button, the frame limit or
/// <see cref="World.Quit"/>/<see cref="World.RequestQuit"/> end the loop; the screenshot, if asked for, is of
/// the last frame. The host knows nothing of the game: it is handed a built world and options.
/// </summary>
public sealed class WindowHost(World world, WindowOptions options) : IDisposable
{
    private RaylibAudio? audio;
    /// <summary>The sound output the host installed, if it did (its device opens after the first frame).</summary>
    internal RaylibAudio? installedAudio => audio;
    private bool open;
    private bool paused;
    private bool hadFocus;

    public World world { get; } = world;
    public WindowOptions options { get; } = options;
    public RaylibRenderer? renderer { get; private set; }
    public long framesRun { get; private set; }
    /// <summary>Whether the screenshot was written.</summary>
    public bool screenshotSaved { get; private set; }

    /// <summary>
    /// Opens the window alone (no world yet), on the thread that will run the frame loop, so a host can build its
    /// world on another thread meanwhile; <see cref="Open"/> then finds it open. A host that opens it and then
    /// fails before a <see cref="WindowHost"/> owns it closes it with <see cref="CloseWindow"/>.
    /// </summary>
    public static void OpenWindow(WindowOptions options)
    {
        if (Raylib.IsWindowReady()) return;
        KeepGlLoaded();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        var (w, h) = options.size ?? (540, 960);
        // A display that is busy starting or serving many clients can refuse a connection now and then: a few
        // tries before giving up with a clear error (raylib itself carries on without a window).
        for (int attempt = 1; ; attempt++)
        {
            if (DisplayProbe.Connect(out var held))
            {
                try { Raylib.InitWindow(w, h, options.title); }
                finally { DisplayProbe.Release(held); }
                if (Raylib.IsWindowReady()) break;
            }
            if (attempt == WindowOpenAttempts)
                throw new WindowUnavailableException(
                    $"No window could be opened after {WindowOpenAttempts} tries: the display refused the connection or offers no OpenGL (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"}).");
            Thread.Sleep(Math.Min(100 * attempt, 1000));
        }
        if (options.size == null) FitToMonitor();
        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.targetFps);
        if (options.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private static bool glKept;
    private const int WindowOpenAttempts = 10;

    /// <summary>
    /// Holds the GL library for the life of the process. Closing a window unloads it, and opening the next one
    /// loads it again, possibly elsewhere, while raylib may still call through what it looked up before: a
    /// process that opens several windows one after another (a test run) then jumps into unmapped code now and
    /// then. Held once, the library stays where it is, and a later window also skips reloading it.
    /// </summary>
    private static void KeepGlLoaded()
    {
        if (glKept || !OperatingSystem.IsLinux()) return;
        glKept = true;
        foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "libGLX.so.0", "libGLdispatch.so.0"])
            NativeLibrary.TryLoad(name, out _);
    }

    /// <summary>Closes a window opened by <see cref="OpenWindow"/> that no host took over.</summary>
    public static void CloseWindow()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Opens the window (unless <see cref="OpenWindow"/> did) and installs the renderer, input and audio (done by <see cref="Run"/> if needed); the sound device itself opens after the first frame.</summary>
    public void Open()
    {
        if (open) return;
        OpenWindow(options);
        open = true;

        var pictures = options.pictureCacheDir is { } folder ? new ArtCache(folder, world.log) : null;
        StartupTrace.Mark("renderer: start");
        renderer = new RaylibRenderer(world.resources, world.log, pictures, SceneSprites());
        StartupTrace.Mark("renderer made");
        renderer.Attach(world);
        if (world.input is NullInput) world.input = new RaylibInput();
        if (world.audio is NullAudio)
        {
            audio = new RaylibAudio(world.resources, world.log);
            world.audio = audio;
        }
        world.screenWidth = Raylib.GetScreenWidth();
        world.screenHeight = Raylib.GetScreenHeight();
        StartupTrace.Mark("host open (input, audio output)");
    }

    /// <summary>
    /// The sprite ids of the built scene's active objects outside world-space canvases: what the first frame draws
    /// from. A world-space canvas's pictures are left to the renderer, which reads them ahead only for a canvas the
    /// first frame leaves out (one outside the view, such as a card about to be dealt in).
    /// </summary>
    private List<string> SceneSprites()
    {
        var ids = new List<string>();
        foreach (var holder in world.FindObjectsOfType<Ui.ISpriteHolder>())
            if (holder.sprite?.id is { Length: > 0 } id && !(holder is Component c && InWorldCanvas(c.gameObject))) ids.Add(id);
        return ids;
    }

    private static bool InWorldCanvas(GameObject? o)
    {
        for (; o != null; o = o.parent)
            if (o.GetComponent<Ui.Canvas>() is { renderMode: Ui.CanvasRenderMode.WorldSpace }) return true;
        return false;
    }

    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        int h = (int)(mh * 0.85f);
        int w = h * 9 / 16;
        if (w > mw * 0.95f)
        {
            w = (int)(mw * 0.95f);
            h = w * 16 / 9;
        }
        Raylib.SetWindowSize(w, h);
        var pos = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + (mh - h) / 2);
    }

    /// <summary>Runs until the window closes, the frame limit is reached or the world asks to quit; returns the frames run.</summary>
    public long Run()
    {
        Open();
        var r = renderer!;
        while (true)
        {
            if (Raylib.WindowShouldClose() || options.stopRequested?.Invoke() == true)
            {
                Finish(r, quit: true);
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            TrackPause();
            world.screenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.screenHeight = Math.Max(1, Raylib.GetScreenHeight());

            float dt = options.fixedDt ?? MeasuredDt();
            if (framesRun == 0) StartupTrace.Mark("first step: start");
            world.Step(dt);
            if (framesRun == 0) StartupTrace.Mark("first step: end");
            audio?.Update();
            r.Draw(world);
            framesRun++;
            if (framesRun == 1)
            {
                LogFirstFrame();
                options.firstFramePresented?.Invoke();
                audio?.OpenDevice();
            }

            if (world.quitRequested)
            {
                Finish(r, quit: false);
                break;
            }
            if (options.frames is { } n && framesRun >= n)
            {
                Finish(r, quit: true);
                break;
            }
        }
        return framesRun;
    }

    /// <summary>Start-up as the player sees it: from the process's start to the first frame on screen.</summary>
    private void LogFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        world.log.Info($"First frame presented after {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms " +
            $"(CPU time {self.TotalProcessorTime.TotalMilliseconds:0} ms)");
    }

    private float MeasuredDt()
    {
        float dt = Raylib.GetFrameTime();
        // The first frame has no measurement; a stall (dragging the window, a breakpoint) is cut to a tenth of a second.
        if (dt <= 0) dt = 1f / Math.Max(1, options.targetFps);
        return MathF.Min(dt, 0.1f);
    }

    /// <summary>Focus loss and minimising pause the app; regaining focus and restoring resume it.</summary>
    private void TrackPause()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) hadFocus = true;
        // A window that never had focus (no window manager) is not paused by that alone.
        bool shouldPause = Raylib.IsWindowMinimized() || (hadFocus && !focused);
        if (shouldPause == paused) return;
        paused = shouldPause;
        world.SetPaused(paused);
    }

    private void Finish(RaylibRenderer r, bool quit)
    {
        if (options.screenshotPath != null)
        {
            screenshotSaved = r.SaveScreenshot(options.screenshotPath);
            if (!screenshotSaved) world.log.Warning("No screenshot was written to " + options.screenshotPath + ".");
        }
        if (quit) world.Quit();
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderer?.Dispose();
        renderer = null;
        if (audio != null)
        {
            if (ReferenceEquals(world.audio, audio)) world.audio = new NullAudio(world.log);
            audio.Dispose();
            audio = null;
        }
        if (world.input is RaylibInput) world.input = new NullInput();
        Raylib.CloseWindow();
    }
}
