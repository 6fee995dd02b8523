using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>
/// <c>players N [--instances K] [--seconds S] [--vote-every S] [--sources M] [--ramp C]</c>: N simulated players against K
/// shipped service processes (PostgreSQL shared when K &gt; 1, else SQLite unless <c>--storage postgres</c>). Each player signs in,
/// registers for push, subscribes, keeps one stream open, votes every few seconds on one of 1,000 cards and now
/// and then fetches a pack's bulk aggregates. Reports the sustained rates, p50/p99 per operation, the memory of
/// the service per 1,000 open streams, and how long one published message takes to reach every stream.
/// </summary>
internal static class PlayersBench
{
    private const int Keys = 1000;
    private const int Packs = 10;
    private const int SourceConnections = 20_000;

    public static int Run(string[] args)
    {
        var players = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException("players needs a number of players, e.g. players 1000");
        var instances = Option(args, "--instances", 1);
        var seconds = Option(args, "--seconds", 60);
        var voteEvery = Option(args, "--vote-every", 5);
        var storage = instances > 1 ? "postgres" : OptionText(args, "--storage") ?? "sqlite";
        var json = OptionText(args, "--json");
        // One loopback source address holds some 28,000 connections to one port (the ephemeral port range): past
        // that the players connect from several (127.0.0.1, 127.0.0.2, ...).
        // One loopback source address holds some 28,000 connections to one port (the ephemeral port range): past
        // that the players connect from several (127.0.0.1, 127.0.0.2, ...).
        var sources = Option(args, "--sources", Math.Max(1, (players / instances + SourceConnections - 1) / SourceConnections));
        var ramp = Option(args, "--ramp", 256);
        // Every stream and every request in flight is an open file, and when the service is slow every player may have
        // a request in flight (a connection of its own beside its stream): one process holds the players its limit
        // allows twice over, more take several processes. The services inherit the limit and bound their streams inside it.
        var limit = OpenFileLimit() ?? 1_048_576;
        var perProcess = (int)Math.Max(1, (limit - 1024) / 2);
        var processes = Option(args, "--processes", (players + perProcess - 1) / perProcess);
        if ((players + processes - 1) / processes > perProcess)
        {
            Console.Error.WriteLine($"{processes} process(es) of the open-file limit {limit} hold at most {perProcess} players each: " +
                $"raise --processes or the limit (ulimit -n).");
            return 2;
        }
        // The services inherit the same limit; an instance keeps an eighth of it in reserve (see docs/SCALING.md).
        var perInstance = (players + instances - 1) / instances;
        if (2L * perInstance > limit - Math.Max(384, limit / 8))
        {
            Console.Error.WriteLine($"warning: {perInstance} players per instance take some {2L * perInstance} connections (a stream and a " +
                $"request connection each), more than an instance holds at the open-file limit {limit}: expect refused connections " +
                $"(more --instances, or a higher ulimit -n).");
        }
        return RunAsync(players, instances, seconds, voteEvery, storage, json, sources, ramp, processes).GetAwaiter().GetResult();
    }

    /// <summary>The simulated packs as the service reads content (it takes votes on these cards only); returns the folder.</summary>
    private static string WriteContent(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Cards"));
        File.WriteAllText(Path.Combine(folder, "packs.json"),
            JsonSerializer.Serialize(Enumerable.Range(0, Packs).Select(p => new { key = $"sim{p}", type = "Truth" })));
        File.WriteAllText(Path.Combine(folder, "languages.json"), """[{ "language": "English", "key": "en" }]""");
        for (var p = 0; p < Packs; p++)
        {
            File.WriteAllText(Path.Combine(folder, "Cards", $"sim{p}_en.txt"),
                string.Join('\n', Enumerable.Range(1, Keys / Packs).Select(n => $"Simulated card {n}.")));
        }
        return folder;
    }

    private static async Task<int> RunAsync(int players, int instanceCount, int seconds, int voteEvery, string storage, string? jsonPath,
        int sources, int ramp, int processes)
    {
        using var data = new TempFolder("flingdeck-players-");
        string? schema = null, connection = null;
        if (storage == "postgres")
        {
            connection = PostgresSetup.Find(AllBench.RepoRoot(), out var note)
                ?? throw new InvalidOperationException(note);
            schema = "players_" + Guid.NewGuid().ToString("N");
            await using var admin = new NpgsqlConnection(connection);
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        var servers = new List<ServiceProcess>();
        try
        {
            var serverArgs = new List<string> { "--data-dir", data.path, "--generate-keys", "--storage", storage,
                "--content-dir", WriteContent(Path.Combine(data.path, "content")),
                // Every simulated player comes from 127.0.0.1: lift the per-address limits.
                "--Flingdeck:SignUpPermitLimit", "100000000", "--Flingdeck:RegistrationPermitLimit", "100000000",
                "--Flingdeck:MaxStreamsPerAddress", "100000000" };
            if (connection is not null)
            {
                // Each instance keeps its own pool: past three, they share what three took below max_connections.
                var pool = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema };
                if (instanceCount > 3) pool.MaxPoolSize = 300 / instanceCount;
                serverArgs.AddRange(["--postgres", pool.ToString()]);
            }
            for (var i = 0; i < instanceCount; i++)
            {
                servers.Add(await ServiceProcess.StartAsync([.. serverArgs]));
            }
            var adminKey = File.ReadAllText(Path.Combine(data.path, "admin.key")).Trim();
            var result = await RunPlayersAsync(servers, players, seconds, voteEvery, adminKey, sources, ramp, processes);
            result.Print(Console.Out, storage);
            if (jsonPath is not null)
            {
                File.WriteAllText(jsonPath, JsonSerializer.Serialize(result, new JsonSerializerOptions
                {
                    WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
                }));
            }
            return result.errors == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            if (connection is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(connection);
                await admin.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", admin);
                await drop.ExecuteNonQueryAsync();
            }
        }
    }

    /// <summary>
    /// Everyone signs in, registers and subscribes first; the memory then measured is the services warmed up, so what
    /// the streams add afterwards is theirs alone. Then the steady part, then one message published on the first
    /// instance and the time until every open stream has it.
    /// </summary>
    private static async Task<PlayersResult> RunPlayersAsync(IReadOnlyList<ServiceProcess> servers, int players, int seconds,
        int voteEvery, string adminKey, int sources, int ramp, int processes)
    {
        var addresses = servers.Select(s => s.Address).ToList();
        var groups = new List<IPlayerGroup>();
        for (var w = 0; w < processes; w++)
        {
            int first = (int)((long)players * w / processes), count = (int)((long)players * (w + 1) / processes) - first;
            groups.Add(processes == 1
                ? new PlayerSimulation(addresses, count, first, seconds, voteEvery, Keys, Packs, sources, ramp)
                : new WorkerPlayerGroup(addresses, count, first, seconds, voteEvery, Keys, Packs, sources, Math.Max(16, ramp / processes)));
        }
        try
        {
            var ramping = Stopwatch.StartNew();
            await Task.WhenAll(groups.Select(g => g.JoinAsync()));
            Progress($"signed in in {ramping.Elapsed.TotalSeconds:0.0} s");
            await Task.Delay(TimeSpan.FromSeconds(2));
            var baseline = servers.Sum(s => s.ResidentBytes());
            await Task.WhenAll(groups.Select(g => g.OpenStreamsAsync()));
            var rampSeconds = ramping.Elapsed.TotalSeconds;
            Progress($"streams open after {rampSeconds:0.0} s");
            await Task.Delay(TimeSpan.FromSeconds(3));
            var withStreams = servers.Sum(s => s.ResidentBytes());

            var loadAtStart = MachineInfo.Load();
            var (selfBefore, servicesBefore) = (PlayerSimulation.CpuSeconds(), ServiceCpuSeconds(servers));
            var steady = Stopwatch.StartNew();
            await Task.WhenAll(groups.Select(g => g.PlayAsync()));
            var steadySeconds = steady.Elapsed.TotalSeconds;
            var (selfAfter, servicesAfter) = (PlayerSimulation.CpuSeconds(), ServiceCpuSeconds(servers));
            var loadAtEnd = MachineInfo.Load();
            Progress($"steady part done ({steadySeconds:0.0} s)");

            await Task.WhenAll(groups.Select(g => g.ArmFanoutAsync()));
            var (fanoutStart, publishErrors) = await PublishAsync(servers[0], adminKey);
            await Task.WhenAll(groups.Select(g => g.WaitFanoutAsync(TimeSpan.FromSeconds(30))));
            var figures = await Task.WhenAll(groups.Select(g => g.FiguresAsync()));
            return PlayersResult.Merge(figures, fanoutStart, publishErrors, new PlayersResult
            {
                players = players,
                instances = servers.Count,
                rampSeconds = rampSeconds,
                serviceMiBBefore = baseline / 1048576.0,
                serviceMiBWithStreams = withStreams / 1048576.0,
                loadAverageAtStart = loadAtStart,
                loadAverageAtEnd = loadAtEnd,
                // In one process the players' own group counts this process's time; with workers this one only drives.
                loadGeneratorCores = processes == 1 ? 0 : (selfAfter - selfBefore) / steadySeconds,
                serviceCores = (servicesAfter - servicesBefore) / steadySeconds,
                sources = sources,
            });
        }
        finally
        {
            foreach (var group in groups) await group.StopAsync();
        }
    }

    private static void Progress(string what) => Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss} players: {what}");

    /// <summary>
    /// One message on <paramref name="server"/>: when it was sent (Stopwatch ticks) and the attempts refused before it.
    /// An instance holding as many connections as its open-file limit allows refuses a new one, as it would an
    /// operator's: the message is sent again (20 times at most) until one is taken.
    /// </summary>
    private static async Task<(long sent, int refused)> PublishAsync(ServiceProcess server, string adminKey)
    {
        var refused = 0;
        while (true)
        {
            using var client = server.Client();
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/push/topics/notifications_en/messages")
            {
                Content = JsonContent.Create(new { body = PlayerSimulation.Marker + "done" }),
            };
            request.Headers.Add("X-Admin-Key", adminKey);
            var sent = Stopwatch.GetTimestamp();
            try
            {
                using var response = await client.SendAsync(request);
                if (response.IsSuccessStatusCode) return (sent, refused);
                Progress($"the message was answered {(int)response.StatusCode}");
            }
            catch (HttpRequestException e)
            {
                Progress($"the message was refused: {e.Message}");
            }
            if (++refused == 20) return (sent, refused);
            await Task.Delay(100);
        }
    }

    private static double ServiceCpuSeconds(IEnumerable<ServiceProcess> servers)
    {
        var total = 0.0;
        foreach (var server in servers)
        {
            try
            {
                using var process = Process.GetProcessById(server.Id);
                total += process.TotalProcessorTime.TotalSeconds;
            }
            catch (ArgumentException)
            {
                // Ended: its time is lost to the figure, and the run has its errors.
            }
        }
        return total;
    }

    /// <summary>The soft limit of open files of this process (null where unknown or unlimited).</summary>
    private static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    return long.TryParse(line["Max open files".Length..].TrimStart().Split(' ')[0], NumberStyles.None,
                        CultureInfo.InvariantCulture, out var limit) ? limit : null;
                }
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var text = OptionText(args, name);
        return text is null ? fallback : int.TryParse(text, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : throw new ArgumentException($"{name} needs a positive number");
    }

    private static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i < 0 ? null : i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{name} needs a value");
    }
}
