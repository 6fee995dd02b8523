using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>
/// <c>players N [--instances K] [--seconds S] [--vote-every S]</c>: N simulated players against K shipped service
/// processes (PostgreSQL shared when K &gt; 1, else SQLite unless <c>--storage postgres</c>). Each player signs in,
/// registers for push, subscribes, keeps one stream open, votes every few seconds on one of 1,000 cards and now
/// and then fetches a pack's bulk aggregates. Reports the sustained rates, p50/p99 per operation, the memory of
/// the service per 1,000 open streams, and how long one published message takes to reach every stream.
/// </summary>
internal static class PlayersBench
{
    private const int Keys = 1000;
    private const int Packs = 10;

    public static int Run(string[] args)
    {
        var players = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException("players needs a number of players, e.g. players 1000");
        var instances = Option(args, "--instances", 1);
        var seconds = Option(args, "--seconds", 60);
        var voteEvery = Option(args, "--vote-every", 5);
        var storage = instances > 1 ? "postgres" : OptionText(args, "--storage") ?? "sqlite";
        var json = OptionText(args, "--json");
        return RunAsync(players, instances, seconds, voteEvery, storage, json).GetAwaiter().GetResult();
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

    private static async Task<int> RunAsync(int players, int instanceCount, int seconds, int voteEvery, string storage, string? jsonPath)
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
                serverArgs.AddRange(["--postgres", new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString()]);
            }
            for (var i = 0; i < instanceCount; i++)
            {
                servers.Add(await ServiceProcess.StartAsync([.. serverArgs]));
            }
            var adminKey = File.ReadAllText(Path.Combine(data.path, "admin.key")).Trim();
            var result = await new PlayerSimulation(servers, players, seconds, voteEvery, Keys, Packs, adminKey).RunAsync();
            result.Print(Console.Out, storage);
            if (jsonPath is not null)
            {
                File.WriteAllText(jsonPath, JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }));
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
