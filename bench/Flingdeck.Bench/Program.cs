/*
 * Dispatches the command line to a benchmark and turns its outcome into the process exit code.
 * Main first deals with --cores, which applies to any benchmark: it removes the option and starts
 * the program again under taskset, and that child then takes the normal path through the switch.
 * The first remaining argument picks the benchmark, which gets the rest. Errors in the arguments
 * end in Fail with the usage text, while a benchmark that cannot run reports its reason alone.
 */
namespace Flingdeck.Bench;

public static class Program
{
    /// <summary>
    /// Goes to standard error, both when there are no arguments and after a Fail message, so it
    /// does not mix with figures on standard output. A new benchmark needs an entry here as well as
    /// in Main's switch.
    /// </summary>
    private const string Usage = """
        Usage: Flingdeck.Bench <benchmark> [options]
          all [--quick] [--no-server] [--server-seconds N]
                                                   every figure of the performance budgets in one run, with baselines, ratios
                                                   and a summary table (under xvfb-run -a when there is no display)
          content [--content-dir DIR] [--runs N]   start-up loading of every pack, string table and mission list of all languages
          idle [--components N] [--frames N]       steady frames of a world of idle components: bytes and time per frame
          frame [--frames N]                       the game scene headless (card at rest, held, menu open, vote buttons, vote result):
                                                   bytes and update time per frame
          frame [--frames N] --draw [--window WxH] the same phases in a window (under xvfb-run -a): update and draw time per frame
                                                   beside a bare raylib loop replaying the same recorded frame
          startup [--runs N] [--session-seconds S] [--window WxH] [--published]
                                                   process start to first presented frame of the game beside a bare raylib window
                                                   loading the same font set (under xvfb-run -a); peak memory of the game;
                                                   --published measures the game as scripts/publish.sh ships it (ReadyToRun)
          players N [--instances K] [--seconds S] [--vote-every S] [--storage sqlite|postgres] [--sources M] [--ramp C] [--processes P]
                                                   N simulated players (sign-in, a push stream each, a vote every few
                                                   seconds, bulk fetches) against K service processes (PostgreSQL when K > 1);
                                                   connections from M loopback addresses (one per 20,000 players of an
                                                   instance), C joining at once (256), the players in P processes (as many as
                                                   the open-file limit, ulimit -n, needs)
          rooms swipe [--swipes N]                  phones at the table: a phone's swipe to the game's card flying (p50/p99, loopback)
          rooms load R [--phones P] [--instances K] [--seconds S]
                                                   R rooms of P phones against K service processes (PostgreSQL when K > 1):
                                                   events per second, fling from phone to table stream, memory per phone
          (content, frame, startup and players also take --json FILE: their figures as JSON)
          --cores N (with any benchmark)          pins this run, the game and every baseline it starts to the first N cores
                                                   (taskset), to measure them on a small machine
        """;

    /// <summary>
    /// Environment variable set to 1 in the child that RunPinned starts. Main reads it to know that
    /// the pinning is already in place.
    /// </summary>
    private const string Pinned = "FLINGDECK_BENCH_PINNED";

    /// <summary>
    /// Exit codes: 2 for a bad command line, 1 for an InvalidOperationException from a benchmark,
    /// otherwise what the benchmark or the pinned child returned.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Looked up at any position, before the benchmark name is read, so the option may stand
        // before or after it.
        int cores = Array.IndexOf(args, "--cores");
        if (cores >= 0)
        {
            // NumberStyles.None takes plain digits, so "+2", "-1" and " 2" are refused. The upper
            // bound is the number of processors this process sees.
            if (cores + 1 >= args.Length || !int.TryParse(args[cores + 1], System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1 || n > Environment.ProcessorCount)
                return Fail($"--cores needs a whole number from 1 to {Environment.ProcessorCount}");
            // Cuts out the option and its value, so the benchmarks never see them: players 1000
            // --cores 2 --seconds 30 becomes players 1000 --seconds 30.
            string[] rest = [.. args[..cores], .. args[(cores + 2)..]];
            // A process that is already pinned carries on with the remaining arguments instead of
            // starting another taskset. This ends the chain even if --cores was given twice: the
            // child drops the second one and keeps the first pinning.
            return Environment.GetEnvironmentVariable(Pinned) == "1" ? Main(rest) : RunPinned(n, rest);
        }
        try
        {
            // The name must match exactly, case included. players-worker is absent from the usage
            // text because the players benchmark drives it through standard input and output.
            return args[0] switch
            {
                "all" => AllBench.Run(args[1..]),
                "content" => ContentBench.Run(args[1..]),
                "idle" => IdleWorldBench.Run(args[1..]),
                "frame" => FrameBench.Run(args[1..]),
                "startup" => StartupBench.Run(args[1..]),
                "startup-bare" => BareWindowStartup.Run(args[1..]),
                "players" => PlayersBench.Run(args[1..]),
                "players-worker" => PlayersWorker.Run(args[1..]),
                "rooms" => RoomsBench.Run(args[1..]),
                _ => Fail($"unknown benchmark '{args[0]}'"),
            };
        }
        catch (InvalidOperationException e)
        {
            // The command line was valid but the run could not go ahead, for example when players
            // finds no PostgreSQL: the reason is enough, without the usage text.
            Console.Error.WriteLine("Flingdeck.Bench: " + e.Message);
            return 1;
        }
        catch (ArgumentException e)
        {
            // Benchmarks throw ArgumentException for a missing or malformed option value, so the
            // usage text follows the message.
            return Fail(e.Message);
        }
    }

    /// <summary>Runs this program again under taskset on cores 0..n-1; children inherit the pinning.</summary>
    private static int RunPinned(int cores, string[] args)
    {
        var self = ChildProcess.Beside("Flingdeck.Bench", args);
        var start = new System.Diagnostics.ProcessStartInfo("taskset") { UseShellExecute = false };
        // With 4 cores the child's command line is taskset -c 0-3, then this program and its
        // arguments. Adding them one by one to ArgumentList keeps arguments with spaces intact
        // without manual quoting.
        foreach (var a in new[] { "-c", cores == 1 ? "0" : $"0-{cores - 1}", self.FileName }.Concat(self.ArgumentList)) start.ArgumentList.Add(a);
        start.Environment[Pinned] = "1";
        // A null value removes the variable from the child's environment. Left in place, it would
        // override the processor count the .NET runtime derives from the pinned cores.
        start.Environment["DOTNET_PROCESSOR_COUNT"] = null;
        Console.Error.WriteLine($"Flingdeck.Bench: pinned to {cores} core(s) (taskset -c {start.ArgumentList[1]})");
        System.Diagnostics.Process process;
        // Process.Start throws Win32Exception when the executable cannot be started, as on a
        // machine without taskset.
        try { process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("taskset did not start"); }
        catch (System.ComponentModel.Win32Exception) { return Fail("--cores needs taskset (package util-linux)"); }
        using (process)
        {
            // There is no time limit: the child runs as long as its benchmark does, and its exit
            // code becomes this process's own.
            process.WaitForExit();
            return process.ExitCode;
        }
    }

    /// <summary>
    /// Returns the exit code 2 so that callers can report and leave in one expression, as the
    /// switch's default arm does.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("Flingdeck.Bench: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
