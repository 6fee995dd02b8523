using System.Globalization;
using System.Text.Json;

namespace Flingdeck.Bench;

/// <summary>
/// <c>players-worker</c>: a share of <see cref="PlayersBench"/>'s players in a process of its own, driven step by step
/// by <see cref="WorkerPlayerGroup"/>: each line read on standard input names a step, each step done is answered with
/// its name on standard output, and "figures" with the figures as one line of JSON.
/// </summary>
internal static class PlayersWorker
{
    public static int Run(string[] args)
    {
        var addresses = Text(args, "--servers").Split(',').Select(a => new Uri(a)).ToList();
        var simulation = new PlayerSimulation(addresses, Number(args, "--players"), Number(args, "--first"), Number(args, "--seconds"),
            Number(args, "--vote-every"), Number(args, "--keys"), Number(args, "--packs"), Number(args, "--sources"), Number(args, "--ramp"));
        return RunAsync(simulation).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(PlayerSimulation simulation)
    {
        while (await Console.In.ReadLineAsync() is { } step)
        {
            switch (step)
            {
                case "join": await simulation.JoinAsync(); break;
                case "streams": await simulation.OpenStreamsAsync(); break;
                case "play": await simulation.PlayAsync(); break;
                case "arm": await simulation.ArmFanoutAsync(); break;
                case var wait when wait.StartsWith("wait ", StringComparison.Ordinal):
                    await simulation.WaitFanoutAsync(TimeSpan.FromMilliseconds(double.Parse(wait[5..], CultureInfo.InvariantCulture)));
                    break;
                case "figures":
                    Console.Out.WriteLine(JsonSerializer.Serialize(await simulation.FiguresAsync()));
                    break;
                case "stop":
                    await simulation.StopAsync();
                    Console.Out.WriteLine(step);
                    return 0;
                default:
                    await Console.Error.WriteLineAsync("players-worker: unknown step " + step);
                    return 2;
            }
            if (step != "figures") Console.Out.WriteLine(step.Split(' ')[0]);
            Console.Out.Flush();
        }
        await simulation.StopAsync();
        return 0;
    }

    private static string Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"players-worker needs {name}");
    }

    private static int Number(string[] args, string name) => int.Parse(Text(args, name), CultureInfo.InvariantCulture);
}
