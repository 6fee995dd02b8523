namespace Flingdeck.Bench;

public static class Program
{
    private const string Usage = """
        Usage: Flingdeck.Bench <benchmark> [options]
          content [--content-dir DIR] [--runs N]   start-up loading of every pack, string table and mission list of all languages
          idle [--components N] [--frames N]       steady frames of a world of idle components: bytes and time per frame
          frame [--frames N]                       the game scene headless, card resting and dragged: bytes and update time per frame
          frame [--frames N] --draw [--window WxH] update and draw time per frame in a window (under xvfb-run -a) beside a bare raylib loop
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
                "content" => ContentBench.Run(args[1..]),
                "idle" => IdleWorldBench.Run(args[1..]),
                "frame" => FrameBench.Run(args[1..]),
                "startup" => StartupBench.Run(args[1..]),
                "startup-bare" => BareWindowStartup.Run(args[1..]),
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
