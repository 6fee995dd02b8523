using System.Diagnostics;
using System.Globalization;
using Flingdeck.Bench.Server;
using Flingdeck.Testing;

// Measures the backend on this machine over loopback: votes/s and aggregate reads/s with p50/p99
// at 64 and 256 connections on SQLite and PostgreSQL, beside a bare ASP.NET endpoint and pgbench
// running the same vote transaction. Every run is bounded in time.
//   dotnet run -c Release --project bench/Flingdeck.Bench.Server -- [--seconds 5] [--warmup 2] [--postgres CONNECTION-STRING] [--json FILE]
// --json also writes every figure to FILE, for the game's benchmark command `all`.
var seconds = 5;
var postgres = Environment.GetEnvironmentVariable("FLINGDECK_TEST_POSTGRES");
string? json = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds":
            seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--warmup":
            LoadRunner.Warmup = TimeSpan.FromSeconds(double.Parse(args[i + 1], CultureInfo.InvariantCulture));
            break;
        case "--postgres":
            postgres = args[i + 1];
            break;
        case "--json":
            json = args[i + 1];
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
const int keys = 1000;
int[] connectionCounts = [64, 256];
var duration = TimeSpan.FromSeconds(seconds);
Console.WriteLine($"Flingdeck server benchmark: {Environment.ProcessorCount} cores, {seconds} s per run after {LoadRunner.Warmup.TotalSeconds:0.#} s of warm-up, {keys} card keys, loopback");

// Start-up of the in-process server as the game starts it: first in this process (cold), then again
// on the same data folder (keys and file present).
var embeddedTemp = new TempFolder("flingdeck-bench-embedded-");
var embeddedDir = embeddedTemp.path;
var embeddedStartupMs = new List<double>();
foreach (var run in new[] { "cold, new data folder", "warm, same data folder" })
{
    var started = Stopwatch.GetTimestamp();
    await using (var embedded = await Flingdeck.Server.EmbeddedServer.StartAsync(embeddedDir))
    {
        embeddedStartupMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        Console.WriteLine($"embedded server start-up ({run}): {embeddedStartupMs[^1]:N0} ms");
    }
}
embeddedTemp.Dispose();

var results = new List<LoadResult>();

async Task<(double Votes, double Reads)> MeasureAsync(string storage, ServerTarget target)
{
    await target.CreateUsersAsync(256);
    var votes = new List<LoadResult>();
    var reads = new List<LoadResult>();
    foreach (var connections in connectionCounts)
    {
        votes.Add(await LoadRunner.RunAsync($"{storage} votes", target.BaseAddress, connections, duration,
            (client, worker, random) => target.VoteAsync(client, worker, random, keys)));
        Console.WriteLine(votes[^1]);
        reads.Add(await LoadRunner.RunAsync($"{storage} aggregate reads", target.BaseAddress, connections, duration,
            (client, _, random) => ServerTarget.ReadAggregateAsync(client, random, keys)));
        Console.WriteLine(reads[^1]);
    }
    var votePeak = votes.Max(r => r.PerSecond);
    var readPeak = reads.Max(r => r.PerSecond);
    var halfVotes = await LoadRunner.RunAsync($"{storage} votes at half peak", target.BaseAddress, 64, duration,
        (client, worker, random) => target.VoteAsync(client, worker, random, keys), votePeak / 2);
    Console.WriteLine(halfVotes);
    var halfReads = await LoadRunner.RunAsync($"{storage} reads at half peak", target.BaseAddress, 64, duration,
        (client, _, random) => ServerTarget.ReadAggregateAsync(client, random, keys), readPeak / 2);
    Console.WriteLine(halfReads);
    results.AddRange([.. votes, .. reads, halfVotes, halfReads]);
    return (votePeak, readPeak);
}

(double Votes, double Reads) sqlite;
await using (var target = await ServerTarget.StartSqliteAsync())
{
    sqlite = await MeasureAsync("sqlite", target);
}

(double Votes, double Reads)? pg = null;
double? pgbenchTps = null;
var pgbenchRuns = new List<PgbenchRun>();
if (string.IsNullOrWhiteSpace(postgres))
{
    Console.WriteLine("PostgreSQL: skipped (no --postgres and no FLINGDECK_TEST_POSTGRES)");
}
else
{
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    await using var target = await ServerTarget.StartPostgresAsync(postgres, schema);
    pg = await MeasureAsync("postgres", target);
    // The service's pool is idle now; give its connections back for pgbench's clients.
    Npgsql.NpgsqlConnection.ClearAllPools();
    foreach (var connections in connectionCounts)
    {
        var tps = await Pgbench.RunAsync(postgres, schema, connections, duration);
        if (tps is { } measured)
        {
            pgbenchRuns.Add(new PgbenchRun(connections, measured));
        }
        Console.WriteLine(tps is null ? "pgbench: not available" : $"pgbench vote transaction          {connections,5} conn {tps,10:N0} /s");
        pgbenchTps = tps is null ? pgbenchTps : Math.Max(pgbenchTps ?? 0, tps.Value);
    }
}

// The floor is measured last, in a process whose thread pool and JIT the other runs have warmed: measured
// first it came out below the service's own reads.
var floor = new List<LoadResult>();
await using (var minimal = await MinimalEndpoint.StartAsync())
{
    foreach (var connections in connectionCounts)
    {
        floor.Add(await LoadRunner.RunAsync("minimal endpoint GET", minimal.BaseAddress, connections, duration,
            async (client, _, _) =>
            {
                using var response = await client.GetAsync("ping");
                return response.IsSuccessStatusCode;
            }));
        Console.WriteLine(floor[^1]);
    }
}
results.AddRange(floor);
var minimalPeak = floor.Max(r => r.PerSecond);

Console.WriteLine();
Console.WriteLine("Ratios (peak over the connection counts, same run):");
Console.WriteLine($"  sqlite votes/s            {sqlite.Votes,10:N0}   (budget >= 1,000)");
Console.WriteLine($"  sqlite reads / minimal    {sqlite.Reads / minimalPeak,10:P1}   ({sqlite.Reads:N0} /s; budget >= 20,000 /s)");
if (pg is { } p)
{
    Console.WriteLine($"  postgres votes/s          {p.Votes,10:N0}   (budget >= 5,000)");
    if (pgbenchTps is { } tps)
    {
        Console.WriteLine($"  postgres votes / pgbench  {p.Votes / tps,10:P1}   (budget >= 50%)");
    }
    Console.WriteLine($"  postgres reads / minimal  {p.Reads / minimalPeak,10:P1}   ({p.Reads:N0} /s)");
}
var peakMiB = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
Console.WriteLine($"  peak resident memory of this process (server and load generator): {peakMiB:0} MiB");
if (json != null)
{
    var report = new ServerReport(Environment.ProcessorCount, seconds, LoadRunner.Warmup.TotalSeconds, keys, pg != null,
        embeddedStartupMs, results, pgbenchRuns, peakMiB);
    await File.WriteAllTextAsync(json, System.Text.Json.JsonSerializer.Serialize(report));
}
var failed = results.Sum(r => r.Failures);
if (failed > 0)
{
    Console.WriteLine($"{failed} requests failed");
}
return 0;
