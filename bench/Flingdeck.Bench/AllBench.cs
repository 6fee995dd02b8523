/*
 * Runs the benchmarks one after another as child processes and sums up their figures. Run checks
 * the options, then either hands the whole job to a copy of this program under xvfb-run or makes a
 * temporary folder and calls RunAll. Part and Server each start a child that writes a JSON report
 * into that folder and read it back; they return null when there are no figures. A failed child
 * also raises the count that RunAll passes along by reference. The summary is printed from
 * whatever came back, and the exit code follows that count.
 */
using System.Diagnostics;
using System.Globalization;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>
/// Every figure of the performance budgets from one run, each beside its baseline: the frame phases headless and
/// in a window beside a bare raylib loop, start-up beside a bare window, peak memory, the server benchmark
/// (SQLite, and PostgreSQL when there is one) beside a bare endpoint and pgbench, and content loading. Each part
/// runs in a process of its own (its memory and warm-up its own) and hands its figures back as a JSON file; the
/// run ends with a summary table and the budgets met or missed. Without a display the run starts itself again
/// under xvfb-run when it can, else it leaves out the figures that need a window and says so.
/// </summary>
public static class AllBench
{
    /// <summary>
    /// Set to "1" for the copy started under xvfb-run. Run tests it before starting another copy,
    /// so a copy that still finds no DISPLAY goes on without one instead of starting itself
    /// forever.
    /// </summary>
    private const string UnderXvfb = "FLINGDECK_BENCH_UNDER_XVFB";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// Held by PassOn and Progress while they write, so a child's report line and a progress line,
    /// which go to different streams, do not interleave.
    /// </summary>
    private static readonly Lock Output = new();

    private sealed record Options(bool quick, int serverSeconds, double serverWarmup, bool server);

    /// <summary>
    /// Returns 0 when no part failed and 1 otherwise, or the exit code of xvfb-run. Parse comes
    /// first, so a wrong option throws before any child is started.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Parse(args);
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && Environment.GetEnvironmentVariable(UnderXvfb) != "1" && FindOnPath("xvfb-run") is { } xvfb)
            return RunUnderXvfb(xvfb, args);

        // Must outlive RunAll, since the children write their reports here and Part and Server
        // read them back before the folder is disposed.
        using var dir = new TempFolder("flingdeck-bench-all-");
        return RunAll(options, display, dir.path);
    }

    private static int RunAll(Options options, bool display, string dir)
    {
        var notes = new List<string>();
        int failed = 0;
        Console.WriteLine("Flingdeck benchmarks: every figure of the performance budgets, one run" + (options.quick ? " (quick: shortened, not for the report)" : ""));
        foreach (var line in MachineInfo.Describe()) Console.WriteLine(line);
        Console.WriteLine("display: " + (!display ? "none (draw and start-up figures skipped)"
            : Environment.GetEnvironmentVariable(UnderXvfb) == "1" ? "Xvfb, started by this run (xvfb-run -a)" : Environment.GetEnvironmentVariable("DISPLAY")));
        Console.WriteLine();

        // Each call waits for its child to end before the next begins, so the parts do not compete
        // for the machine while they measure.
        FrameReport? headless = Part<FrameReport>("frame figures, headless", dir, ref failed,
            options.quick ? ["frame", "--frames", "1000"] : ["frame"]);
        FrameReport? drawn = null;
        StartupReport? startup = null;
        if (display)
        {
            drawn = Part<FrameReport>("frame figures in a window", dir, ref failed,
                ["frame", "--draw", "--frames", options.quick ? "150" : "1000"]);
            startup = Part<StartupReport>("start-up", dir, ref failed,
                options.quick ? ["startup", "--runs", "2", "--session-seconds", "4"] : ["startup", "--runs", "7"]);
        }
        else notes.Add("No display and no xvfb-run: the draw, start-up and game memory figures were skipped (install xvfb, or run with DISPLAY set).");
        ContentReport? content = Part<ContentReport>("content loading", dir, ref failed,
            options.quick ? ["content", "--runs", "5"] : ["content"]);
        // Stays null when the server part is skipped or fails; only a failure counts towards the
        // exit code.
        ServerFigures? server = null;
        if (options.server) server = Server(options, dir, notes, ref failed);
        else notes.Add("Server figures skipped (--no-server).");

        Console.WriteLine();
        Console.WriteLine($"load average at the end: {MachineInfo.Load()}; the run took {Clock.Elapsed.TotalMinutes:0.0} min");
        var budget = new Budget();
        Summary.Print(Console.Out, budget, headless, drawn, startup, content, server);
        foreach (var note in notes) Console.WriteLine("note: " + note);
        Console.WriteLine($"budgets: {budget.Met} met, {budget.Missed.Count} missed" +
                          (budget.Missed.Count > 0 ? ": " + string.Join("; ", budget.Missed) : ""));
        if (failed > 0) Console.WriteLine($"{failed} part(s) of the run failed; their figures are missing.");
        // Missed budgets are printed but leave the exit code at 0; only a part that failed turns
        // it to 1.
        return failed > 0 ? 1 : 0;
    }

    private static Options Parse(string[] args)
    {
        bool quick = false, server = true;
        int? seconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--no-server": server = false; break;
                // The guard needs a value after the option: as the last argument it falls through
                // to the default case and is reported as unknown.
                case "--server-seconds" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "-3", "+3" and " 3" are refused by
                    // the parse, and "0" by the range check.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s < 1)
                        throw new ArgumentException("--server-seconds needs a positive whole number");
                    seconds = s;
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Worked out after the loop, so the order of options does not matter: "--quick
        // --server-seconds 10" gives 10 seconds with the quick warm-up of 0.5, "--quick" alone
        // gives 2, and no options give 5 with a warm-up of 2.
        return new Options(quick, seconds ?? (quick ? 2 : 5), quick ? 0.5 : 2, server);
    }

    private static int RunUnderXvfb(string xvfb, string[] args)
    {
        Progress("no display: running again under xvfb-run -a");
        // The caller's arguments follow "all" unchanged, so the copy parses the same options.
        var self = ChildProcess.Beside("Flingdeck.Bench", ["all", .. args]);
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // The screen setting after -s is one list entry, so it reaches xvfb-run as a single
        // argument despite its spaces. The program and its own arguments must come after
        // xvfb-run's options.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self.FileName }.Concat(self.ArgumentList)) start.ArgumentList.Add(a);
        start.Environment[UnderXvfb] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Runs one benchmark of this program in a process of its own, passing its report lines on, and reads its figures back.</summary>
    private static T? Part<T>(string what, string dir, ref int failed, string[] args) where T : class
    {
        // Both frame parts have "frame" as first argument, so the suffix keeps them apart:
        // frame.json and frame-draw.json. Without it, a failed window run could not be told from
        // the headless one by its file.
        var file = Path.Combine(dir, args[0] + (args.Contains("--draw") ? "-draw" : "") + ".json");
        Progress(what);
        var started = Clock.Elapsed;
        var result = ChildProcess.Run(ChildProcess.Beside("Flingdeck.Bench", [.. args, "--json", file]), TimeSpan.FromMinutes(8), PassOn);
        Progress($"{what}: done in {(Clock.Elapsed - started).TotalSeconds:0} s");
        // A clean exit is not enough: the report must exist too, or the part counts as failed.
        if (result.ok && File.Exists(file)) return ReportFile.Read<T>(file);
        failed++;
        Console.WriteLine($"  {what} failed (exit code {result.exitCode}{(result.timedOut ? ", timed out" : "")}):{Environment.NewLine}{result.Tail()}");
        return null;
    }

    /// <summary>
    /// A missing source tree gives null and a note without counting as a failure; a failed build or
    /// run gives null and raises the count.
    /// </summary>
    private static ServerFigures? Server(Options options, string dir, List<string> notes, ref int failed)
    {
        var repo = RepoRoot();
        if (repo == null)
        {
            notes.Add("Server figures skipped: the source tree (Flingdeck.sln) was not found above this program.");
            return null;
        }
        var project = Path.Combine(repo, "bench", "Flingdeck.Bench.Server", "Flingdeck.Bench.Server.csproj");
        // The build uses this program's own configuration, and the path of the DLL below is put
        // together from the same pair, so both must agree with where the build writes its output.
        var (configuration, framework) = BuildFlavour();
        Progress("server benchmark: building it");
        var build = ChildProcess.Run(ChildProcess.Command(ChildProcess.DotnetHost(), "build", project, "-c", configuration, "--nologo", "-v", "q"),
            TimeSpan.FromMinutes(5));
        if (!build.ok)
        {
            failed++;
            Console.WriteLine($"  building the server benchmark failed:{Environment.NewLine}{build.Tail()}");
            return null;
        }
        Progress("server benchmark: PostgreSQL");
        var postgres = PostgresSetup.Find(repo, out var note);
        // Kept for the notes at the end as well as printed now, before the long run starts.
        notes.Add(note);
        Console.WriteLine(note);
        var file = Path.Combine(dir, "server.json");
        var dll = Path.Combine(repo, "bench", "Flingdeck.Bench.Server", "bin", configuration, framework, "Flingdeck.Bench.Server.dll");
        var start = ChildProcess.Command(ChildProcess.DotnetHost(), dll, "--seconds", options.serverSeconds.ToString(CultureInfo.InvariantCulture),
            "--warmup", options.serverWarmup.ToString(CultureInfo.InvariantCulture), "--json", file);
        if (options.quick)
        {
            start.ArgumentList.Add("--settle");
            start.ArgumentList.Add("3");
            start.ArgumentList.Add("--idle-streams");
            start.ArgumentList.Add("1000");
            start.ArgumentList.Add("--idle-seconds");
            start.ArgumentList.Add("3");
        }
        // The child's environment starts as a copy of this process's, so the variable is removed
        // when no database was found; otherwise an inherited value would reach the child.
        if (postgres != null) start.Environment[PostgresSetup.Variable] = postgres;
        else start.Environment.Remove(PostgresSetup.Variable);
        Progress("server benchmark: running");
        var started = Clock.Elapsed;
        var result = ChildProcess.Run(start, TimeSpan.FromMinutes(12), PassOn);
        Progress($"server benchmark: done in {(Clock.Elapsed - started).TotalSeconds:0} s");
        if (result.ok && File.Exists(file)) return ReportFile.Read<ServerFigures>(file);
        failed++;
        Console.WriteLine($"  the server benchmark failed (exit code {result.exitCode}):{Environment.NewLine}{result.Tail()}");
        return null;
    }

    /// <summary>Report lines go on to this run's output as they come; the children's diagnostics (raylib, ALSA) stay out of it.</summary>
    private static void PassOn(string line, bool isError)
    {
        if (isError || RaylibTrace(line)) return;
        lock (Output) Console.WriteLine(line);
    }

    /// <summary>raylib's own trace lines, which it writes to standard output.</summary>
    private static bool RaylibTrace(string line) =>
        line.StartsWith("INFO: ", StringComparison.Ordinal) || line.StartsWith("WARNING: ", StringComparison.Ordinal)
        || line.StartsWith("ERROR: ", StringComparison.Ordinal) || line.StartsWith("DEBUG: ", StringComparison.Ordinal);

    /// <summary>
    /// Goes to standard error, so redirected standard output holds the report without progress
    /// lines. At 65 seconds the prefix reads "[all 1:05]".
    /// </summary>
    private static void Progress(string text)
    {
        var t = Clock.Elapsed;
        lock (Output) Console.Error.WriteLine($"[all {(int)t.TotalMinutes}:{t.Seconds:00}] {text}");
    }

    /// <summary>The folder holding Flingdeck.sln above this program (it runs from bench/Flingdeck.Bench/bin/...).</summary>
    internal static string? RepoRoot()
    {
        // Climbs one parent at a time and ends with null once the root of the file system has been
        // passed.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flingdeck.sln"))) return d.FullName;
        return null;
    }

    /// <summary>This program's build configuration and target framework, from its folder (bin/CONFIGURATION/FRAMEWORK/).</summary>
    private static (string configuration, string framework) BuildFlavour()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent;
        // For bin/Release/net10.0/ the last folder is the framework and its parent the
        // configuration. Any other layout, where the grandparent is not "bin", falls back to the
        // fixed pair.
        return configuration?.Parent?.Name == "bin" ? (configuration.Name, framework.Name) : ("Release", "net10.0");
    }

    private static string? FindOnPath(string name)
    {
        // Folders are tried in PATH order and the first match wins; an unset PATH gives an empty
        // list, and so null.
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(d, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
