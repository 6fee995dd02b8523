namespace Flingdeck.Bench;

public static class Program
{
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
                                                   beside a bare raylib loop of the same glyph and quad count
          startup [--runs N] [--session-seconds S] [--window WxH]
                                                   process start to first presented frame of the game beside a bare raylib window
                                                   loading the same font set (under xvfb-run -a); peak memory of the game
          players N [--instances K] [--seconds S] [--vote-every S] [--storage sqlite|postgres]
                                                   N simulated players (sign-in, a push stream each, a vote every few
                                                   seconds, bulk fetches) against K service processes (PostgreSQL when K > 1)
          (content, frame, startup and players also take --json FILE: their figures as JSON)
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            return args[0] switch
            {
                "all" => AllBench.Run(args[1..]),
                "content" => ContentBench.Run(args[1..]),
                "idle" => IdleWorldBench.Run(args[1..]),
                "frame" => FrameBench.Run(args[1..]),
                "startup" => StartupBench.Run(args[1..]),
                "startup-bare" => BareWindowStartup.Run(args[1..]),
                "players" => PlayersBench.Run(args[1..]),
                _ => Fail($"unknown benchmark '{args[0]}'"),
            };
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Flingdeck.Bench: " + e.Message);
            return 1;
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("Flingdeck.Bench: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
