/*
 * Compares launches of the game with launches of a bare window, each a child process whose log
 * line about its first frame is parsed by Timed. Run reads the options and sets the static fields
 * for the executable and the content options before the first launch, because the launch helpers
 * read them. One uncounted launch fills a temporary data folder, the counted runs then alternate
 * over it, and Session plays a generated input script for the memory peak. The figures end up in
 * one report, printed and, if asked for, written as JSON.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>
/// Start-up of the real game, from process start to its first presented frame (<c>flingdeck --window WxH --frames 1</c>,
/// which logs that time), beside a bare raylib window loading the same font set; runs alternate, medians are
/// reported. The data folder is made by one unmeasured first launch (its time is shown apart), so the measured
/// runs are later launches. Then one scripted session of the real game (drag, menu, fling, vote) for its peak
/// resident memory.
/// </summary>
public static partial class StartupBench
{
    /// <summary>
    /// The limit for a single child run; the scripted session adds its own length to it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Returns 0 after a full run and 2 without a display; bad options and launches that report no
    /// frame throw.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 7;
        double sessionSeconds = 12;
        string? json = null;
        string window = "540x960";
        bool published = false;
        int cardsTimes = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value after the option. An option given last without one
                // therefore falls to the default case and is reported as unknown. The ++i takes
                // the value, so the loop does not read it as an option.
                case "--runs" when i + 1 < args.Length:
                    // NumberStyles.None admits digits only, so signs, spaces and separators are
                    // refused along with zero.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1)
                        throw new ArgumentException("--runs needs a positive whole number");
                    break;
                case "--session-seconds" when i + 1 < args.Length:
                    // Fractions such as 2.5 are accepted, and 0 is valid: it skips the session.
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out sessionSeconds) || sessionSeconds < 0)
                        throw new ArgumentException("--session-seconds needs a number of seconds (0: no session)");
                    break;
                case "--window" when i + 1 < args.Length:
                    var (w, h) = FrameBench.ParseSize(args[++i]);
                    window = $"{w}x{h}";
                    break;
                case "--json" when i + 1 < args.Length: json = args[++i]; break;
                case "--published": published = true; break;
                case "--cards-times" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out cardsTimes) || cardsTimes < 1)
                        throw new ArgumentException("--cards-times needs a positive whole number");
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Checked before any folder is made or the game is published, so a missing display costs
        // no long wait.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs a display (run it under xvfb-run -a).");
            return 2;
        }

        using var data = new TempFolder("flingdeck-bench-startup-");
        var dataDir = data.path;
        // Stays null unless the content is to grow; a using declaration accepts null. The
        // temporary folders are removed when Run ends, after the last child process.
        using var grown = cardsTimes > 1 ? new TempFolder("flingdeck-bench-content-") : null;
        if (grown != null) contentArgs = ["--content-dir", GrowContent(grown.path, cardsTimes)];
        using var shipped = published ? new TempFolder("flingdeck-bench-published-") : null;
        if (shipped != null) game = Publish(shipped.path);
        Console.WriteLine($"startup: process start to first presented frame, {window} window, {runs} runs each, alternating" +
            (shipped != null ? "; the game as published (self-contained, ReadyToRun)" : "") +
            (cardsTimes > 1 ? $"; the game's content with every card file {cardsTimes} times as long" : ""));
        // Looks for the game's assembly beside the executable that will be launched. The bare
        // window is this same program, so its own assembly is inspected.
        Console.WriteLine($"  code: the game {CodeOf(Path.Combine(game != null ? Path.GetDirectoryName(game)! : AppContext.BaseDirectory, "flingdeck.dll"))}, " +
            $"the bare window {CodeOf(typeof(StartupBench).Assembly.Location)}");
        // Has to come before the loop: it fills the data folder that the measured launches then
        // find ready.
        var first = Game(window, dataDir);
        Console.WriteLine($"  first launch (new data folder, pictures drawn and kept; not counted): {first.ms:0} ms, CPU time {first.cpuMs:0} ms");
        // For each side, the first list holds the time the child logged and the second the moment
        // its line arrived here.
        List<double> gameMs = [], gameSeen = [], bareMs = [], bareSeen = [], gameCpu = [], bareCpu = [];
        double? peak = null;
        // Alternating spreads slow drifts of the machine, such as heat or background work, over
        // both sides alike.
        for (int i = 0; i < runs; i++)
        {
            Console.Error.WriteLine($"startup: run {i + 1} of {runs}");
            var g = Game(window, dataDir);
            gameMs.Add(g.ms);
            gameSeen.Add(g.seenMs);
            // The CPU time is optional in the log line, so this list can be shorter than the
            // number of runs.
            if (g.cpuMs is { } gc) gameCpu.Add(gc);
            // Keeps the highest peak of the counted launches, and stays null if none reports one.
            if (g.peak is { } p) peak = Math.Max(peak ?? 0, p);
            var b = Bare(window);
            bareMs.Add(b.ms);
            bareSeen.Add(b.seenMs);
            if (b.cpuMs is { } bc) bareCpu.Add(bc);
        }
        // Null when the session is skipped, which prints as n/a.
        double? sessionPeak = sessionSeconds > 0 ? Session(window, dataDir, sessionSeconds) : null;
        var report = new StartupReport(window, first.ms, gameMs, gameSeen, bareMs, bareSeen, peak, sessionPeak, sessionSeconds,
            first.cpuMs, gameCpu, bareCpu, Environment.ProcessorCount);
        Console.WriteLine($"  game:        median {report.gameMedianMs:0} ms  (runs {Join(gameMs)}; seen from outside, median {Stats.Median(gameSeen):0} ms)");
        Console.WriteLine($"  bare window: median {report.bareMedianMs:0} ms  (runs {Join(bareMs)}; seen from outside, median {Stats.Median(bareSeen):0} ms)");
        Console.WriteLine($"  ratio game/bare (medians): {report.gameMedianMs / report.bareMedianMs:0.00}");
        Console.WriteLine($"  CPU time to the first frame: game median {report.gameCpuMedianMs:0} ms, bare window {report.bareCpuMedianMs:0} ms, " +
            $"ratio {report.gameCpuMedianMs / report.bareCpuMedianMs:0.00}; {Environment.ProcessorCount} cores available");
        Console.WriteLine($"  peak resident memory of the game: {Mib(peak)} at start-up (one frame), {Mib(sessionPeak)} over a {sessionSeconds:0.#} s scripted session");
        // Without --json the path is null and nothing is written.
        ReportFile.Write(json, report);
        return 0;
    }

    /// <summary>The game's executable: the build beside this benchmark, or the published one (<c>--published</c>).</summary>
    private static string? game;

    private static System.Diagnostics.ProcessStartInfo GameStart(params string[] args)
    {
        // No published executable set: the build beside the benchmark is started.
        if (game == null) return ChildProcess.Beside("flingdeck", args);
        var start = new System.Diagnostics.ProcessStartInfo(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Publishes the game as scripts/publish.sh does (self-contained, for this machine) into <paramref name="folder"/>.</summary>
    private static string Publish(string folder)
    {
        // Climbs from the benchmark's folder until one contains the game's project file. Above the
        // root GetDirectoryName gives null, which ends the loop and leads to the exception.
        var project = AppContext.BaseDirectory;
        while (project != null && !File.Exists(Path.Combine(project, "src", "Flingdeck", "Flingdeck.csproj"))) project = Path.GetDirectoryName(project);
        if (project == null) throw new InvalidOperationException("--published needs the source tree (src/Flingdeck) above the benchmark's folder");
        Console.Error.WriteLine("startup: publishing the game");
        var start = new System.Diagnostics.ProcessStartInfo(ChildProcess.DotnetHost());
        foreach (var a in new[] { "publish", Path.Combine(project, "src", "Flingdeck"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "-o", folder, "--nologo", "-v", "quiet" })
            start.ArgumentList.Add(a);
        var result = ChildProcess.Run(start, TimeSpan.FromMinutes(10));
        var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "flingdeck.exe" : "flingdeck");
        // Both are checked, so a publish that succeeds without leaving the executable fails here
        // and not at the first launch.
        if (!result.ok || !File.Exists(exe)) throw new InvalidOperationException($"publishing the game failed (exit code {result.exitCode}):{Environment.NewLine}{result.Tail()}");
        return exe;
    }

    /// <summary>
    /// Asks for a single frame, so the process is over soon after the line that Timed looks for.
    /// </summary>
    private static (double ms, double seenMs, double? peak, double? cpuMs) Game(string window, string dataDir) =>
        Timed(GameStart(["--window", window, "--frames", "1", "--data-dir", dataDir, .. contentArgs]), "the game");

    /// <summary>Extra options of every game launch: a content folder of its own with <c>--cards-times</c>.</summary>
    private static string[] contentArgs = [];

    /// <summary>
    /// The shipped content copied to <paramref name="folder"/> with every card file <paramref name="times"/> times as long: each
    /// card again with a number of its copy before its tags, so no two cards read alike. Returns the folder.
    /// </summary>
    private static string GrowContent(string folder, int times)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Only .txt files directly in a folder named Cards are grown; everything else is
            // copied as it is.
            if (Path.GetFileName(Path.GetDirectoryName(file)) != "Cards" || Path.GetExtension(file) != ".txt")
            {
                File.Copy(file, target);
                continue;
            }
            // Blank lines are dropped, so the growth factor applies to cards alone.
            var lines = File.ReadAllLines(file).Where(line => line.Trim().Length > 0).ToList();
            var grown = new List<string>(lines.Count * times);
            for (int copy = 0; copy < times; copy++)
            {
                foreach (var line in lines)
                {
                    // The first copy stays unnumbered, so the original cards are all still there
                    // word for word.
                    if (copy == 0) { grown.Add(line); continue; }
                    // The last " [" is taken as the start of the tags, so earlier brackets in a
                    // card's text stay in place. In the second copy "Sing a song [party]" becomes
                    // "Sing a song (2) [party]"; a card without tags gets the number at its end.
                    int tags = line.LastIndexOf(" [", StringComparison.Ordinal);
                    grown.Add(tags < 0 ? $"{line} ({copy + 1})" : $"{line[..tags]} ({copy + 1}){line[tags..]}");
                }
            }
            File.WriteAllLines(target, grown);
        }
        return folder;
    }

    /// <summary>
    /// Starts this benchmark program again with the startup-bare command, so it is timed as a
    /// separate process just like the game.
    /// </summary>
    private static (double ms, double seenMs, double? peak, double? cpuMs) Bare(string window) =>
        Timed(ChildProcess.Beside("Flingdeck.Bench", "startup-bare", "--window", window), "the bare window");

    /// <summary>
    /// Runs the child to its end, then searches standard output before standard error; the first
    /// matching line wins. The exit code matters only if no line matches, when it goes into the
    /// exception with the end of the output.
    /// </summary>
    private static (double ms, double seenMs, double? peak, double? cpuMs) Timed(System.Diagnostics.ProcessStartInfo start, string what)
    {
        var result = ChildProcess.Run(start, Patience);
        foreach (var (at, text) in result.stdout.Concat(result.stderr))
        {
            var m = FirstFrame().Match(text);
            if (m.Success)
                return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), at.TotalMilliseconds, result.peakResidentMiB,
                    m.Groups[2].Success ? double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : null);
        }
        throw new InvalidOperationException($"{what} did not report its first frame (exit code {result.exitCode}):{Environment.NewLine}{result.Tail()}");
    }

    /// <summary>The game on its own for a while with a script: a drag, let go; the menu opened and closed; a fling; a vote.</summary>
    private static double? Session(string window, string dataDir, double seconds)
    {
        var script = Path.Combine(dataDir, "session.jsonl");
        var lines = new List<string> { Event(1.0, "down", 540, 960) };
        // 180 moves at 60 a second last three seconds. At 0.035 radians each they add up to 6.3,
        // about one full turn of an ellipse around (540, 660). It starts and ends close to the
        // press at (540, 960).
        for (int i = 1; i <= 180; i++)
        {
            double a = i * 0.035;
            lines.Add(Event(1.0 + i / 60.0, "move", 540 + 220 * Math.Sin(a), 960 + 300 * Math.Cos(a) - 300));
        }
        // Let go where the last move ended, half a second later, so the pointer has been still
        // before the release.
        lines.Add(Event(4.5, "up", 540 + 220 * Math.Sin(180 * 0.035), 960 + 300 * Math.Cos(180 * 0.035) - 300));
        lines.Add(Key(6.0, "Escape"));
        lines.Add(Key(8.5, "Escape"));
        lines.Add(Key(10.0, "Right"));
        lines.Add(Key(11.0, "Up"));
        File.WriteAllLines(script, lines);
        Console.Error.WriteLine($"startup: a {seconds:0.#} s scripted session of the game");
        // 12 s gives 720 frames of 0.0166667 s, enough for the last key at 11 s. A shorter session
        // ends before the later events of the script.
        int frames = (int)Math.Round(seconds * 60);
        var result = ChildProcess.Run(GameStart("--window", window, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.0166667", "--input-script", script, "--data-dir", dataDir), Patience + TimeSpan.FromSeconds(seconds));
        // A failed session is only reported: the start-up figures already measured are still
        // printed, and whatever peak was read is returned.
        if (!result.ok) Console.WriteLine($"  the scripted session failed (exit code {result.exitCode}):{Environment.NewLine}{result.Tail()}");
        return result.peakResidentMiB;

        // Invariant culture keeps the decimal point a point, whatever the machine's language; a
        // comma would break the JSON. The doubled dollar sign makes single braces literal.
        static string Event(double t, string type, double x, double y) =>
            string.Create(CultureInfo.InvariantCulture, $$"""{"t":{{t:0.###}},"type":"{{type}}","x":{{x:0.#}},"y":{{y:0.#}}}""");
        static string Key(double t, string key) =>
            string.Create(CultureInfo.InvariantCulture, $$"""{"t":{{t:0.###}},"type":"key","key":"{{key}}"}""");
    }

    /// <summary>How an assembly's code reaches the CPU: precompiled (ReadyToRun) or JIT-compiled from IL.</summary>
    private static string CodeOf(string assembly)
    {
        // Precompiled code is recognised by a non-empty managed native header in the file; a plain
        // IL assembly has none.
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 } ? "ReadyToRun" : "IL, compiled by the JIT";
    }

    private static string Join(List<double> values) => string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture)));

    /// <summary>
    /// A peak that could not be read, or a skipped session, shows as n/a, not as zero.
    /// </summary>
    private static string Mib(double? value) => value is { } v ? v.ToString("0", CultureInfo.InvariantCulture) + " MiB" : "n/a";

    /// <summary>
    /// "First frame presented after 412 ms (CPU time 380 ms)" gives 412 and 380. Without the
    /// bracket the line still matches and the second group fails, which Timed turns into null.
    /// </summary>
    [GeneratedRegex(@"First frame presented after ([0-9]+) ms(?: \(CPU time ([0-9]+) ms\))?")]
    private static partial Regex FirstFrame();
}
