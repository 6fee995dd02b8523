using System.Net.Http.Json;
using Npgsql;
using Flingdeck.Testing;

namespace Flingdeck.Bench.Server;

/// <summary>
/// The shipped service in a process of its own on a loopback port, with its shipped defaults (request log at
/// information level, the database pool's own size) and a fresh store, plus users ready to vote. The only
/// setting changed is the sign-up limit per address, since every user of the benchmark signs up from loopback.
/// </summary>
internal sealed class ServerTarget : IAsyncDisposable
{
    private readonly ChildServer server;
    private readonly Func<Task> cleanup;

    private readonly string dataDir;

    private ServerTarget(ChildServer server, string dataDir, Func<Task> cleanup)
    {
        this.server = server;
        this.dataDir = dataDir;
        this.cleanup = cleanup;
    }

    public Uri BaseAddress => server.BaseAddress;

    public ChildServer Process => server;

    public IReadOnlyList<(string Uid, string IdToken)> Users { get; private set; } = [];

    public static async Task<ServerTarget> StartSqliteAsync()
    {
        var dataDir = new TempFolder("flingdeck-bench-");
        return await StartAsync(["--storage", "sqlite", "--data-dir", dataDir.path], dataDir.path, null, () =>
        {
            dataDir.Dispose();
            return Task.CompletedTask;
        });
    }

    /// <summary>Uses a schema of its own in the given database; <paramref name="schema"/> is kept for pgbench.</summary>
    public static async Task<ServerTarget> StartPostgresAsync(string connectionString, string schema)
    {
        var dataDir = new TempFolder("flingdeck-bench-");
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        var scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();
        // The connection string holds a password: it goes in the environment, not on the command line.
        var environment = new Dictionary<string, string> { ["Flingdeck__Postgres"] = scoped };
        return await StartAsync(["--storage", "postgres", "--data-dir", dataDir.path], dataDir.path, environment, async () =>
        {
            dataDir.Dispose();
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        });
    }

    private static async Task<ServerTarget> StartAsync(
        string[] storageArgs, string dataDir, IReadOnlyDictionary<string, string>? environment, Func<Task> cleanup)
    {
        var (file, prefix) = ChildServer.Service();
        // 256 users vote for minutes on end: far past a player's daily quota, which would answer 429s instead of votes.
        // The idle streams all come from loopback, a hundred to an installation.
        string[] args = [.. prefix, .. storageArgs, "--generate-keys", "--Flingdeck:SignUpPermitLimit", "1000000",
            "--Flingdeck:RegistrationPermitLimit", "1000000", "--Flingdeck:MaxVotesPerUserPerDay", "1000000000",
            "--Flingdeck:MaxStreamsPerInstallation", "1000", "--Flingdeck:MaxStreamsPerAddress", "1000000"];
        var server = await ChildServer.StartAsync(file, args, "healthz", environment);
        return new ServerTarget(server, dataDir, cleanup);
    }

    /// <summary>
    /// The service's bytes allocated so far and its store operations, from its metrics (read with the admin key that
    /// --generate-keys wrote into the data folder).
    /// </summary>
    public async Task<ServiceCounters> CountersAsync()
    {
        using var client = new HttpClient { BaseAddress = BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        request.Headers.Add("X-Admin-Key", (await File.ReadAllTextAsync(Path.Combine(dataDir, "admin.key"))).Trim());
        using var response = await client.SendAsync(request);
        response.EnsureSuccessStatusCode();
        double allocated = 0, operations = 0;
        foreach (var line in (await response.Content.ReadAsStringAsync()).Split('\n'))
        {
            // "name{labels} value": the counters have one series each.
            var value = line.LastIndexOf(' ') is var space and > 0
                && double.TryParse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
            if (line.StartsWith("dotnet_gc_heap_total_allocated_bytes_total", StringComparison.Ordinal)) allocated = value;
            else if (line.StartsWith("flingdeck_db_operations_total", StringComparison.Ordinal)) operations = value;
        }
        return new ServiceCounters(allocated, operations);
    }

    public async Task CreateUsersAsync(int count)
    {
        using var client = new HttpClient { BaseAddress = BaseAddress };
        var users = new List<(string, string)>(count);
        for (var i = 0; i < count; i++)
        {
            using var response = await client.PostAsync("v1/auth/anonymous", null);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            users.Add((body!["uid"].ToString()!, body["idToken"].ToString()!));
        }
        Users = users;
    }

    /// <summary>
    /// Keys of cards the service ships (it answers 404 to a vote on any other), spread over every pack and language,
    /// in a fixed order; the benchmark votes on the first ones.
    /// </summary>
    private static readonly string[] CardKeys = ShippedCardKeys();

    private static string[] ShippedCardKeys()
    {
        var catalog = Flingdeck.Server.Operator.ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var perPack = catalog.Packs.SelectMany(pack => catalog.Languages.Select(language =>
            Enumerable.Range(1, catalog.CardCount(pack.Key, language)).Select(n => $"{pack.Key}_{language}_{n}").ToList())).ToList();
        // Round robin over the packs, so a thousand keys are not all one pack's.
        var keys = new List<string>();
        for (var n = 0; perPack.Any(list => n < list.Count); n++) keys.AddRange(perPack.Where(list => n < list.Count).Select(list => list[n]));
        return [.. keys];
    }

    /// <summary>One vote of the worker's own user on a random card key.</summary>
    public bool Vote(RawConnection connection, int worker, Random random, int keys) =>
        PutVote(connection, worker, random, CardKeys[1 + random.Next(keys)]);

    /// <summary>One vote of the worker's own user on the one hot key.</summary>
    public bool VoteHot(RawConnection connection, int worker, Random random) => PutVote(connection, worker, random, HotKey);

    private bool PutVote(RawConnection connection, int worker, Random random, string key)
    {
        var (uid, token) = Users[worker % Users.Count];
        var positive = random.Next(2) == 0;
        return connection.Succeeds("PUT", $"v1/db/{key}/votes/{uid}", token,
            $"{{\"uid\":\"{uid}\",\"positive\":{(positive ? "true" : "false")}}}");
    }

    /// <summary>The one hot key: a shipped card's, which no other run votes on.</summary>
    public static string HotKey => CardKeys[0];

    public static bool ReadAggregate(RawConnection connection, Random random, int keys) =>
        connection.Succeeds("GET", $"v1/db/{CardKeys[1 + random.Next(keys)]}/aggregate");

    /// <summary>A read that asks for the count as it is now, as the game does after its own vote: never from the service's memory.</summary>
    public static bool ReadAggregateFresh(RawConnection connection, Random random, int keys) =>
        connection.Succeeds("GET", $"v1/db/{CardKeys[1 + random.Next(keys)]}/aggregate", header: "Cache-Control: no-cache");

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        await cleanup();
    }
}
