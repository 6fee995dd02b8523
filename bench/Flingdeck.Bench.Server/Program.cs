using System.Diagnostics;
using System.Globalization;
using Flingdeck.Bench.Server;
using Flingdeck.Testing;

// Measures the backend on this machine over loopback: votes/s and aggregate reads/s with p50/p99 at 64 and 256
// connections, and votes on one hot key, on SQLite and PostgreSQL, beside their floors in the same run: a bare
// ASP.NET endpoint, pgbench running the service's own statements (simple and prepared) and a row-locked counter
// on the hot key, and a bare single-writer SQLite loop; then the cost of idle push streams beside idle
// keep-alive connections to the bare endpoint. The shipped service runs as its own process with its shipped
// defaults; this process is only the load generator, one thread with one blocking keep-alive connection per client
// (as lean as pgbench's clients, so a request's round trip holds no scheduling of the generator's). Every run is
// bounded in time.
//   dotnet run -c Release --project bench/Flingdeck.Bench.Server -- [--seconds 5] [--warmup 2] [--settle 21] [--postgres CONNECTION-STRING]
//       [--idle-streams 10000] [--idle-seconds 10] [--only PARTS] [--json FILE] [--pairs N]
// --pairs N: instead of the full grid of runs, each settled service is measured in N interleaved pairs beside its
// baseline, row by row (the baseline first in every other pair), with the machine's load average at each pair: SQLite
// votes and hot key beside the bare writer, PostgreSQL votes and hot key beside pgbench -M prepared, and PostgreSQL
// reads with Cache-Control: no-cache and without beside pgbench's prepared read. The pairs' table ends the output.
// --settle: a service is a long-running process, and .NET recompiles its hot paths with the profile it gathered
// (tiered PGO) over its first seconds under load; before its measured runs each service gets this many seconds of
// votes, reads and hot-key votes in turns of one second, whose rates are printed and reported as its ramp after start.
// --only runs some parts, a comma-separated list of sqlite, postgres, floors (pgbench and the bare SQLite writer),
// minimal (the bare endpoint) and idle (idle streams), e.g. "--only postgres" while working on one store.
// --json also writes every figure to FILE, for the game's benchmark command `all`.
if (args.Length > 0 && args[0] == MinimalEndpoint.Mode)
{
    return await MinimalEndpoint.ServeAsync(args[1..]);
}
var seconds = 5;
var idleStreams = 10000;
var idleSeconds = 10;
var settleSeconds = 21;
var pairs = 0;
var postgres = Environment.GetEnvironmentVariable("FLINGDECK_TEST_POSTGRES");
string? json = null;
string[] parts = ["sqlite", "postgres", "floors", "minimal", "idle"];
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
        case "--settle":
            settleSeconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--postgres":
            postgres = args[i + 1];
            break;
        case "--idle-streams":
            idleStreams = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--idle-seconds":
            idleSeconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--only":
            var only = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (only.Except(parts).FirstOrDefault() is { } unknown)
            {
                Console.Error.WriteLine($"--only: unknown part {unknown} (known: {string.Join(", ", parts)})");
                return 2;
            }
            parts = only;
            break;
        case "--json":
            json = args[i + 1];
            break;
        case "--pairs":
            pairs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
const int keys = 1000;
int[] connectionCounts = [64, 256];
var duration = TimeSpan.FromSeconds(seconds);
var idle = TimeSpan.FromSeconds(idleSeconds);
Console.WriteLine($"Flingdeck server benchmark: {Environment.ProcessorCount} cores, {seconds} s per run after {LoadRunner.Warmup.TotalSeconds:0.#} s of warm-up, " +
    $"each service settled for {settleSeconds} s after start, {keys} card keys, loopback; the service and the bare endpoint each in a process of their own");

// Start-up of the in-process server as the game starts it: first in this process (cold), then again
// on the same data folder (keys and file present).
var embeddedTemp = new TempFolder("flingdeck-bench-embedded-");
var embeddedDir = embeddedTemp.path;
var embeddedStartupMs = new List<double>();
foreach (var run in new[] { "cold, new data folder", "warm, same data folder" }.Where(_ => parts.Contains("sqlite")))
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
var baselines = new List<Baseline>();
var idleResults = new List<IdleResult>();
var settling = new List<LoadResult>();
var pairResults = new List<PairResult>();
var pgSchema = "bench_" + Guid.NewGuid().ToString("N");
double servicePeakMiB = 0;
using var sqliteFloor = Runs("floors") || (pairs > 0 && Runs("sqlite")) ? new SqliteFloor(keys) : null;

void AddBaseline(string name, int connections, double? perSecond)
{
    Console.WriteLine(perSecond is { } rate ? $"{name,-34} {connections,5} conn {rate,10:N0} /s" : $"{name}: not available");
    if (perSecond is { } measured) baselines.Add(new Baseline(name, connections, measured));
}

async Task MeasureAsync(string storage, ServerTarget target)
{
    await target.CreateUsersAsync(256);
    Func<RawConnection, int, Random, bool> vote = (connection, worker, random) => target.Vote(connection, worker, random, keys);
    Func<RawConnection, int, Random, bool> read = (connection, _, random) => ServerTarget.ReadAggregate(connection, random, keys);
    Func<RawConnection, int, Random, bool> hotVote = target.VoteHot;
    await SettleAsync(target, [($"{storage} votes", vote), ($"{storage} aggregate reads", read), ($"{storage} hot key votes", hotVote)]);
    if (pairs > 0)
    {
        await PairsAsync(storage, target, vote, hotVote);
        servicePeakMiB = Math.Max(servicePeakMiB, target.Process.Memory()?.Peak ?? 0);
        return;
    }
    var votes = new List<LoadResult>();
    var reads = new List<LoadResult>();
    foreach (var connections in connectionCounts)
    {
        votes.Add(await LoadRunner.RunAsync($"{storage} votes", target.BaseAddress, connections, duration, vote));
        Console.WriteLine(votes[^1]);
        reads.Add(await LoadRunner.RunAsync($"{storage} aggregate reads", target.BaseAddress, connections, duration, read));
        Console.WriteLine(reads[^1]);
    }
    var hot = await LoadRunner.RunAsync($"{storage} hot key votes", target.BaseAddress, 64, duration, hotVote);
    Console.WriteLine(hot);
    var votePeak = votes.Max(r => r.PerSecond);
    var readPeak = reads.Max(r => r.PerSecond);
    var halfVotes = await LoadRunner.RunAsync($"{storage} votes at half peak", target.BaseAddress, 64, duration, vote, votePeak / 2);
    Console.WriteLine(halfVotes);
    var halfReads = await LoadRunner.RunAsync($"{storage} reads at half peak", target.BaseAddress, 64, duration, read, readPeak / 2);
    Console.WriteLine(halfReads);
    results.AddRange([.. votes, .. reads, hot, halfVotes, halfReads]);
    servicePeakMiB = Math.Max(servicePeakMiB, target.Process.Memory()?.Peak ?? 0);
}

// Each row's service run and baseline run side by side, pair after pair, the baseline first in every other pair.
async Task PairsAsync(string storage, ServerTarget target, Func<RawConnection, int, Random, bool> vote, Func<RawConnection, int, Random, bool> hotVote)
{
    Func<RawConnection, int, Random, bool> read = (connection, _, random) => ServerTarget.ReadAggregate(connection, random, keys);
    Func<RawConnection, int, Random, bool> fresh = (connection, _, random) => ServerTarget.ReadAggregateFresh(connection, random, keys);
    var rows = new List<(string Name, Func<RawConnection, int, Random, bool> Request, string Baseline, Func<Task<double?>> Measure)>();
    static (string, Func<RawConnection, int, Random, bool>, string, Func<Task<double?>>) Row(
        string name, Func<RawConnection, int, Random, bool> request, string baseline, Func<Task<double?>> measure) => (name, request, baseline, measure);
    if (storage == "sqlite")
    {
        rows.Add(Row("sqlite votes", vote, "bare writer, 1000 keys", () => Task.FromResult<double?>(sqliteFloor!.Run(keys, duration, LoadRunner.Warmup))));
        rows.Add(Row("sqlite hot key votes", hotVote, "bare writer, one key", () => Task.FromResult<double?>(sqliteFloor!.Run(1, duration, LoadRunner.Warmup))));
    }
    else
    {
        rows.Add(Row("postgres votes", vote, "pgbench -M prepared, the store's vote statement", () => Pgbench.RunAsync(postgres!, pgSchema, Pgbench.Vote, true, 64, duration)));
        rows.Add(Row("postgres hot key votes", hotVote, "pgbench -M prepared, one statement on one counter row",
            () => Pgbench.RunAsync(postgres!, pgSchema, Pgbench.RowLockedHotVote, true, 64, duration)));
        rows.Add(Row("postgres reads, no-cache", fresh, "pgbench -M prepared, the store's read", () => Pgbench.RunAsync(postgres!, pgSchema, Pgbench.Read, true, 64, duration)));
        rows.Add(Row("postgres reads, cache allowed", read, "pgbench -M prepared, the store's read", () => Pgbench.RunAsync(postgres!, pgSchema, Pgbench.Read, true, 64, duration)));
    }
    for (var pair = 1; pair <= pairs; pair++)
    {
        foreach (var (name, request, baselineName, measure) in rows)
        {
            var load = MachineLoad();
            double? baseline = null;
            if (pair % 2 == 0) baseline = await measure();
            var service = await LoadRunner.RunAsync(name, target.BaseAddress, 64, duration, request);
            if (pair % 2 != 0) baseline = await measure();
            var result = new PairResult(name, baselineName, pair, service.PerSecond, service.P99Ms, service.Failures, baseline ?? double.NaN, load);
            Console.WriteLine(result);
            pairResults.Add(result);
        }
    }
}

// The first figure of /proc/loadavg: runnable tasks over the last minute, the machine's load at a glance.
static double MachineLoad()
{
    try
    {
        return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        return double.NaN;
    }
}

// The service's first seconds under load: one second of each load in turn, without warm-up, until settleSeconds
// have passed; the first load's windows are printed.
async Task SettleAsync(ServerTarget target, (string Name, Func<RawConnection, int, Random, bool> Request)[] loads)
{
    for (var second = 0; second < settleSeconds; second++)
    {
        var (name, request) = loads[second % loads.Length];
        var window = await LoadRunner.RunAsync($"{name} settling, second {second + 1}", target.BaseAddress, 64, TimeSpan.FromSeconds(1),
            request, warmup: TimeSpan.Zero);
        settling.Add(window);
        if (second % loads.Length == 0) Console.WriteLine(window);
    }
}

async Task<IdleResult> IdleAsync(string storage, ServerTarget target, Func<Task<long>>? transactions)
{
    var tokens = await IdleStreams.RegisterAsync(target.BaseAddress, 100);
    var result = await IdleStreams.MeasureAsync($"{storage} idle push streams", target.Process, idleStreams, idle,
        (client, i) => IdleStreams.OpenStream(client, tokens[i % tokens.Length]), transactions, target.CountersAsync);
    Console.WriteLine(result);
    idleResults.Add(result);
    return result;
}

// Idle keep-alive connections to the bare endpoint, each window after as long a wait as the service's before it.
async Task<IdleResult> BareIdleAsync(ChildServer minimal, TimeSpan wait)
{
    var bare = await IdleStreams.MeasureAsync("minimal endpoint idle keep-alive", minimal, idleStreams, idle,
        (client, _) => client.GetAsync("idle", HttpCompletionOption.ResponseHeadersRead), wait: wait);
    Console.WriteLine(bare);
    idleResults.Add(bare);
    return bare;
}

// Index and table scans on the service's own schema: other users of the database (other benchmarks, tests) do not
// count, and every look of a stream for messages scans push_messages.
Func<Task<long>> Scans(string schema) => async () =>
{
    await using var connection = new Npgsql.NpgsqlConnection(postgres);
    await connection.OpenAsync();
    await using var command = new Npgsql.NpgsqlCommand(
        "SELECT COALESCE(SUM(COALESCE(seq_scan, 0) + COALESCE(idx_scan, 0)), 0)::BIGINT FROM pg_stat_user_tables WHERE schemaname = @schema",
        connection);
    command.Parameters.AddWithValue("schema", schema);
    return (long)(await command.ExecuteScalarAsync())!;
};

// --pairs with idle: each pair a fresh service (PostgreSQL when given, else SQLite) and a fresh bare endpoint, the
// bare one first in every other pair, each with its idle streams; the pairs' table of memory per stream follows.
async Task IdlePairsAsync()
{
    var rows = new List<(int Pair, IdleResult Service, IdleResult Bare, double Load)>();
    var storage = string.IsNullOrWhiteSpace(postgres) ? "sqlite" : "postgres";
    var lastWait = TimeSpan.FromSeconds(12);
    for (var pair = 1; pair <= pairs; pair++)
    {
        var load = MachineLoad();
        IdleResult? bare = null;
        if (pair % 2 == 0)
        {
            await using var minimal = await MinimalEndpoint.StartAsync();
            bare = await BareIdleAsync(minimal, lastWait);
        }
        IdleResult service;
        var schema = pgSchema + "_" + pair;
        await using (var target = storage == "sqlite" ? await ServerTarget.StartSqliteAsync() : await ServerTarget.StartPostgresAsync(postgres!, schema))
        {
            service = await IdleAsync(storage, target, storage == "sqlite" ? null : Scans(schema));
        }
        lastWait = TimeSpan.FromSeconds(service.WaitSeconds);
        if (bare is null)
        {
            await using var minimal = await MinimalEndpoint.StartAsync();
            bare = await BareIdleAsync(minimal, lastWait);
        }
        rows.Add((pair, service, bare, (load + MachineLoad()) / 2));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle pair {pair}: service +{service.KiBPerStream:0.0} KiB, bare +{bare.KiBPerStream:0.0} KiB, ratio {service.KiBPerStream / bare.KiBPerStream:0.00}, load {rows[^1].Load:0.0}"));
    }
    var ratios = rows.Select(r => r.Service.KiBPerStream / r.Bare.KiBPerStream).Order().ToList();
    Console.WriteLine();
    Console.WriteLine("| idle streams | pairs | service KiB/stream (median) | bare KiB/stream (median) | ratio, median | ratio, lowest–highest | " +
        "service CPU % / bare CPU % (median) | allocated KiB per opening (median) | store operations idle (most) | table scans idle (most) | load average |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {idleStreams:N0}, {storage} | {rows.Count} | {Median(rows.Select(r => r.Service.KiBPerStream)):0.0} | {Median(rows.Select(r => r.Bare.KiBPerStream)):0.0} | " +
        $"{Median(ratios):0.00} | {ratios[0]:0.00}–{ratios[^1]:0.00} | {Median(rows.Select(r => r.Service.CpuPercentIdle)):0.0} / {Median(rows.Select(r => r.Bare.CpuPercentIdle)):0.0} | " +
        $"{Median(rows.Select(r => r.Service.KiBAllocatedPerOpening ?? double.NaN)):0.0} | {rows.Max(r => r.Service.StoreOperations ?? 0)} | " +
        $"{rows.Max(r => r.Service.DatabaseTransactions ?? 0)} | {rows.Min(r => r.Load):0}–{rows.Max(r => r.Load):0} |"));
}

bool Runs(string part) => parts.Contains(part);
var measurePostgres = !string.IsNullOrWhiteSpace(postgres) && (Runs("postgres") || Runs("floors") || Runs("idle"));

var idlePairs = pairs > 0 && Runs("idle");
if (idlePairs)
{
    await IdlePairsAsync();
}
if (Runs("sqlite") || (Runs("idle") && !idlePairs && !measurePostgres))
{
    await using var target = await ServerTarget.StartSqliteAsync();
    if (Runs("sqlite")) await MeasureAsync("sqlite", target);
    if (Runs("idle") && !idlePairs && !measurePostgres) await IdleAsync("sqlite", target, null);
}
if (Runs("floors"))
{
    AddBaseline("sqlite single writer, 1000 keys", 1, sqliteFloor!.Run(keys, duration, LoadRunner.Warmup));
    AddBaseline("sqlite single writer, one key", 1, sqliteFloor!.Run(1, duration, LoadRunner.Warmup));
}

var serviceIdleWait = TimeSpan.FromSeconds(12);
if (string.IsNullOrWhiteSpace(postgres))
{
    Console.WriteLine("PostgreSQL: skipped (no --postgres and no FLINGDECK_TEST_POSTGRES)");
}
else if (Runs("postgres") || Runs("floors") || (Runs("idle") && !idlePairs))
{
    var schema = pgSchema;
    await using var target = await ServerTarget.StartPostgresAsync(postgres, schema);
    if (Runs("postgres")) await MeasureAsync("postgres", target);
    if (Runs("idle") && !idlePairs) serviceIdleWait = TimeSpan.FromSeconds((await IdleAsync("postgres", target, Scans(schema))).WaitSeconds);
    foreach (var (name, script, prepared, clients) in new[]
    {
        ("pgbench vote, simple", Pgbench.Vote, false, 64),
        ("pgbench vote, prepared", Pgbench.Vote, true, 64),
        ("pgbench aggregate read, prepared", Pgbench.Read, true, 64),
        ("pgbench hot key vote, prepared", Pgbench.HotVote, true, 64),
        ("pgbench row-locked hot counter, prepared", Pgbench.RowLockedHotVote, true, 64),
    }.Where(_ => Runs("floors")))
    {
        AddBaseline(name, clients, await Pgbench.RunAsync(postgres, schema, script, prepared, clients, duration));
    }
}

if (Runs("minimal") || (Runs("idle") && !idlePairs))
{
    await using var minimal = await MinimalEndpoint.StartAsync();
    foreach (var connections in connectionCounts.Where(_ => Runs("minimal")))
    {
        var floor = await LoadRunner.RunAsync("minimal endpoint GET", minimal.BaseAddress, connections, duration,
            (connection, _, _) => connection.Succeeds("GET", "ping"));
        Console.WriteLine(floor);
        results.Add(floor);
    }
    if (Runs("idle") && !idlePairs) await BareIdleAsync(minimal, serviceIdleWait);
}

Console.WriteLine();
var loadPeakMiB = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
Console.WriteLine($"peak resident memory: the service {servicePeakMiB:0} MiB, this load generator {loadPeakMiB:0} MiB");
if (json != null)
{
    var report = new ServerReport(Environment.ProcessorCount, seconds, LoadRunner.Warmup.TotalSeconds, keys, !string.IsNullOrWhiteSpace(postgres),
        embeddedStartupMs, results, baselines, idleResults, servicePeakMiB, loadPeakMiB, settleSeconds, settling);
    await File.WriteAllTextAsync(json, System.Text.Json.JsonSerializer.Serialize(report));
}
if (pairResults.Count > 0)
{
    Console.WriteLine();
    Console.WriteLine("| row | baseline | pairs | service /s (median) | baseline /s (median) | ratio, median | ratio, lowest–highest | service p99 ms, median | load average |");
    Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---|");
    foreach (var row in pairResults.GroupBy(r => r.Name))
    {
        var ratios = row.Select(r => r.Ratio).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {row.Key} | {row.First().BaselineName} | {ratios.Count} | {Median(row.Select(r => r.Service)):N0} | {Median(row.Select(r => r.Baseline)):N0} | " +
            $"{Median(ratios):0.00} | {ratios[0]:0.00}–{ratios[^1]:0.00} | {Median(row.Select(r => r.ServiceP99Ms)):0.0} | " +
            $"{row.Min(r => r.LoadAverage):0}–{row.Max(r => r.LoadAverage):0} |"));
    }
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

var failed = results.Sum(r => r.Failures);
if (failed > 0)
{
    Console.WriteLine($"{failed} requests failed");
}
return 0;
