/*
 * Drives the service processes over HTTP with one task per player and gathers latencies, failures
 * and memory readings into a result that can be printed or serialized. RunAsync leads: JoinAsync
 * creates the players, OpenStreamAsync leaves a reader task running for each stream, PlayAsync
 * votes until a time window closes, and a published message is then timed through those same
 * readers. Requests made through TimedAsync, and stream openings, report to shared thread-safe
 * counters. The order matters, because memory is read before and after the streams open, and the
 * readers must still be running when the message goes out.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>The simulated players of <see cref="PlayersBench"/>: ramp-up, steady voting, then one message fanned out to every stream.</summary>
internal sealed class PlayerSimulation(
    IReadOnlyList<ServiceProcess> servers, int players, int seconds, int voteEvery, int keys, int packs, string adminKey)
{
    /// <summary>
    /// Upper bound on joins or stream openings in progress at once, so that a large player count
    /// does not hit the service in one burst.
    /// </summary>
    private const int RampConcurrency = 256;
    /// <summary>
    /// Text that the published body carries and ReadAsync searches for, so that other stream data
    /// is not taken for the timed message.
    /// </summary>
    private const string Marker = "fanout-";

    private sealed class Player
    {
        public required HttpClient client;
        public required string uid;
        public required string idToken;
        /// <summary>
        /// Holds three states in one number: 0 before publishing, negative while the message is
        /// awaited, and the positive receive timestamp afterwards. The publishing loop and the
        /// stream reader both touch it, hence the Volatile access.
        /// </summary>
        public long fanoutTicks;
    }

    /// <summary>
    /// Milliseconds of successful requests only, by operation name. Many player tasks add at once,
    /// so both the dictionary and its bags are concurrent.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> latencies = new();
    /// <summary>
    /// Counts by operation and cause, for example "vote 503" or "vote HttpRequestException".
    /// </summary>
    private readonly ConcurrentDictionary<string, int> failures = new();
    private int errors;

    public async Task<PlayersResult> RunAsync()
    {
        // One client per service process, shared by the players assigned to it. Each open stream
        // can occupy a connection for the whole run, so the connection count is not capped.
        // Without a request timeout, a slow answer shows up as latency instead of being cut off.
        var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        }) { BaseAddress = s.Address, Timeout = Timeout.InfiniteTimeSpan }).ToList();
        using var stop = new CancellationTokenSource();
        var list = new Player?[players];
        var streams = new List<Task>(players);
        var fanoutStart = 0L;

        // Everyone signs in, registers and subscribes first; the memory then measured is the service warmed up,
        // so what the streams add afterwards is theirs alone.
        var ramp = Stopwatch.StartNew();
        var tokens = new string?[players];
        await ForEachAsync(players, async i =>
        {
            // Players are dealt out in turn: with three processes, players 0, 3 and 6 use the
            // first. Each action writes only its own array slots, so no lock is needed here.
            if (await JoinAsync(clients[i % clients.Count], stop.Token) is { } joinedPlayer)
            {
                list[i] = joinedPlayer.player;
                tokens[i] = joinedPlayer.registrationToken;
            }
        });
        await Task.Delay(TimeSpan.FromSeconds(2));
        // Summed over the processes, after a short pause for the sign-up work to settle.
        var baseline = servers.Sum(s => s.ResidentBytes());
        await ForEachAsync(players, async i =>
        {
            if (list[i] is { } player && await OpenStreamAsync(player, tokens[i]!, stop.Token) is { } reader)
            {
                // List is not safe for concurrent adds, and up to 256 of these actions run at
                // once.
                lock (streams)
                {
                    streams.Add(reader);
                }
            }
        });
        var rampSeconds = ramp.Elapsed.TotalSeconds;
        await Task.Delay(TimeSpan.FromSeconds(3));
        var withStreams = servers.Sum(s => s.ResidentBytes());
        // Counts the streams that opened, which can be fewer than the players that signed in.
        var joined = streams.Count;

        var steady = Stopwatch.StartNew();
        var votesBefore = Count("vote");
        var bulkBefore = Count("bulk");
        // The window only stops new rounds. Requests already sent are allowed to finish, so the
        // rates divide by the measured elapsed time and not by the requested seconds.
        using (var window = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            window.CancelAfter(TimeSpan.FromSeconds(seconds));
            await Task.WhenAll(list.Where(p => p is not null).Select((p, i) => PlayAsync(p!, i, window.Token)));
        }
        var steadySeconds = steady.Elapsed.TotalSeconds;
        var votes = Count("vote") - votesBefore;
        var bulk = Count("bulk") - bulkBefore;

        // One message published on the first instance; how long until every open stream has it.
        var publish = Stopwatch.StartNew();
        Volatile.Write(ref fanoutStart, Stopwatch.GetTimestamp());
        foreach (var p in list)
        {
            // Marks the player as waiting. This must happen before the message is posted, because
            // the reader ignores arrivals while the value is 0.
            if (p is not null) Volatile.Write(ref p.fanoutTicks, -fanoutStart);
        }
        using (var request = new HttpRequestMessage(HttpMethod.Post, "v1/push/topics/notifications_en/messages")
        {
            Content = JsonContent.Create(new { body = Marker + "done" }),
        })
        {
            request.Headers.Add("X-Admin-Key", adminKey);
            using var response = await clients[0].SendAsync(request);
            if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
        }
        // Ends once no player is waiting, or after 30 seconds. The 20 ms polling does not blur the
        // figures, as each reader takes its own timestamp on arrival.
        while (publish.Elapsed < TimeSpan.FromSeconds(30) && list.Any(p => p is not null && Volatile.Read(ref p.fanoutTicks) < 0))
        {
            await Task.Delay(20);
        }
        // Players still waiting are left out, so the percentiles describe received messages only.
        // The sorting is what Percentile and the maximum rely on.
        var delivery = list.Where(p => p is not null && Volatile.Read(ref p.fanoutTicks) > 0)
            .Select(p => Stopwatch.GetElapsedTime(fanoutStart, p!.fanoutTicks).TotalMilliseconds).Order().ToArray();

        // The readers run until cancelled or until the server closes the stream; they are awaited
        // before the clients they read through are disposed.
        stop.Cancel();
        try
        {
            await Task.WhenAll(streams);
        }
        catch (Exception)
        {
            // Streams end with the cancellation.
        }
        foreach (var client in clients) client.Dispose();

        // Memory per stream is the growth over all processes divided by the open streams: 50 MiB
        // more for 1,000 streams gives 51.2 KiB each. With no streams it is reported as 0.
        return new PlayersResult
        {
            players = players,
            joined = joined,
            instances = servers.Count,
            rampSeconds = rampSeconds,
            steadySeconds = steadySeconds,
            votesPerSecond = votes / steadySeconds,
            bulkPerSecond = bulk / steadySeconds,
            serviceMiBBefore = baseline / 1048576.0,
            serviceMiBWithStreams = withStreams / 1048576.0,
            serviceKiBPerStream = joined == 0 ? 0 : (withStreams - baseline) / 1024.0 / joined,
            fanoutReceived = delivery.Length,
            fanoutP50Ms = Percentile(delivery, 0.5),
            fanoutP99Ms = Percentile(delivery, 0.99),
            fanoutMaxMs = delivery.Length == 0 ? double.NaN : delivery[^1],
            operations = latencies.OrderBy(l => l.Key).Select(l =>
            {
                var sorted = l.Value.Order().ToArray();
                return new OperationFigure(l.Key, sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.99));
            }).ToList(),
            errors = errors,
            failures = failures.OrderBy(f => f.Key).ToDictionary(f => f.Key, f => f.Value),
        };
    }

    /// <summary>
    /// Creates all the tasks at once but lets only RampConcurrency of them past the gate. The
    /// release sits in a finally block, so an action that throws still frees its place for the next
    /// one.
    /// </summary>
    private static async Task ForEachAsync(int count, Func<int, Task> action)
    {
        using var gate = new SemaphoreSlim(RampConcurrency);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                await action(i);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    /// <summary>
    /// Returns null if any of the three requests failed, so a Player exists only when fully
    /// subscribed. The registration token is handed back separately because only the stream opening
    /// needs it later.
    /// </summary>
    private async Task<(Player player, string registrationToken)?> JoinAsync(HttpClient client, CancellationToken ct)
    {
        var signUp = await TimedAsync("sign-up", () => client.PostAsync("v1/auth/anonymous", null, ct));
        var registration = await TimedAsync("register", () => client.PostAsync("v1/push/register", null, ct));
        if (signUp is null || registration is null) return null;
        var user = signUp.RootElement;
        var token = registration.RootElement.GetProperty("registrationToken").GetString()!;
        var subscribed = await TimedAsync("subscribe", () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Put, "v1/push/subscriptions/notifications_en");
            request.Headers.Add("X-Registration-Token", token);
            return client.SendAsync(request, ct);
        }, expectBody: false);
        if (subscribed is null) return null;
        return (new Player
        {
            client = client,
            uid = user.GetProperty("uid").GetString()!,
            idToken = user.GetProperty("idToken").GetString()!,
        }, token);
    }

    /// <summary>
    /// The outer task completes when the response headers arrive, the inner one when the stream
    /// ends. The ramp awaits only the outer task, so a long-lived stream does not keep its place at
    /// the gate. Null means the stream did not open, which has already been counted as a failure.
    /// </summary>
    private async Task<Task?> OpenStreamAsync(Player player, string token, CancellationToken ct)
    {
        var client = player.client;
        var started = Stopwatch.GetTimestamp();
        var stream = new HttpRequestMessage(HttpMethod.Get, "v1/push/stream");
        stream.Headers.Add("X-Registration-Token", token);
        HttpResponseMessage response;
        try
        {
            // Waiting for the whole body, the default, would not return while the stream stays
            // open.
            response = await client.SendAsync(stream, HttpCompletionOption.ResponseHeadersRead, ct);
        }
        catch (HttpRequestException)
        {
            Failed("stream open HttpRequestException");
            return null;
        }
        if (!response.IsSuccessStatusCode)
        {
            Failed("stream open " + (int)response.StatusCode);
            response.Dispose();
            return null;
        }
        Record("stream open", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        // From here ReadAsync owns the response and disposes it.
        return ReadAsync(response, player, ct);
    }

    private static async Task ReadAsync(HttpResponseMessage response, Player player, CancellationToken ct)
    {
        using (response)
        {
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct), Encoding.UTF8);
            // A null line means the server closed the stream, which ends the task normally;
            // cancellation ends it with an exception.
            while (await reader.ReadLineAsync(ct) is { } line)
            {
                if (line.StartsWith("data:", StringComparison.Ordinal) && line.Contains(Marker, StringComparison.Ordinal))
                {
                    // The clock is read before the check to keep the delay small. Only a negative
                    // value is replaced, so a repeated message cannot overwrite the first arrival.
                    var now = Stopwatch.GetTimestamp();
                    if (Volatile.Read(ref player.fanoutTicks) < 0) Volatile.Write(ref player.fanoutTicks, now);
                }
            }
        }
    }

    private async Task PlayAsync(Player player, int index, CancellationToken ct)
    {
        // Seeding with the index gives each player the same sequence of choices in every run,
        // though timing still decides how many rounds it gets through.
        var random = new Random(index);
        var round = 0;
        try
        {
            // Spread the first votes over one interval so the load is steady from the start.
            await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * voteEvery * 1000), ct);
            while (!ct.IsCancellationRequested)
            {
                var pack = random.Next(packs);
                // With 1,000 keys in 10 packs, each pack has cards 1 to 100, so a key looks like
                // "sim3_en_57".
                var key = $"sim{pack}_en_{1 + random.Next(keys / packs)}";
                var positive = random.Next(2) == 0 ? "true" : "false";
                await TimedAsync("vote", () =>
                {
                    var request = new HttpRequestMessage(HttpMethod.Put, $"v1/db/{key}/votes/{player.uid}")
                    {
                        Content = new StringContent($"{{\"uid\":\"{player.uid}\",\"positive\":{positive}}}", Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.idToken);
                    // The window's token is deliberately not passed: a vote cut off by the closing
                    // window would be counted as a failure.
                    return player.client.SendAsync(request, CancellationToken.None);
                }, expectBody: false);
                // After every sixth vote the player also fetches the aggregates of the pack it has
                // just voted in.
                if (++round % 6 == 0)
                {
                    await TimedAsync("bulk", () => player.client.GetAsync($"v1/db/aggregates?pack=sim{pack}&lang=en", CancellationToken.None), expectBody: false);
                }
                // Waits between half and one and a half intervals, so 2.5 to 7.5 seconds for an
                // interval of 5. The spread keeps players from falling into step.
                await Task.Delay(TimeSpan.FromMilliseconds(voteEvery * 1000 * (0.5 + random.NextDouble())), ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Times one request from the call to send until the body is in, leaving out the JSON parsing.
    /// Null always means a failure that has been counted; a success whose body is not wanted yields
    /// an empty object, so callers can test for null alone.
    /// </summary>
    private async Task<JsonDocument?> TimedAsync(string operation, Func<Task<HttpResponseMessage>> send, bool expectBody = true)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await send();
            var body = expectBody ? await response.Content.ReadAsStringAsync() : null;
            if (!response.IsSuccessStatusCode)
            {
                Failed(operation + " " + (int)response.StatusCode);
                return null;
            }
            Record(operation, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return body is null ? JsonDocument.Parse("{}") : JsonDocument.Parse(body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Failed(operation + " " + e.GetType().Name);
            return null;
        }
    }

    private void Failed(string what)
    {
        // The total and the breakdown are updated separately, each atomically, as many tasks fail
        // and succeed side by side.
        Interlocked.Increment(ref errors);
        failures.AddOrUpdate(what, 1, static (_, n) => n + 1);
    }

    private void Record(string operation, double ms) => latencies.GetOrAdd(operation, _ => []).Add(ms);

    /// <summary>
    /// An operation with no success yet has no bag and counts as 0.
    /// </summary>
    private int Count(string operation) => latencies.TryGetValue(operation, out var bag) ? bag.Count : 0;

    /// <summary>
    /// Nearest-rank percentile of an ascending array, for p above 0. Five values at 0.5 give
    /// Ceiling(2.5) - 1 = index 2, the middle one; ten values at 0.99 give index 9, the largest. An
    /// empty array gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

/// <summary>
/// One table row; count and percentiles cover successful requests only.
/// </summary>
internal sealed record OperationFigure(string operation, int count, double p50Ms, double p99Ms);

/// <summary>
/// Figures of one finished run. PlayersBench also serializes this object, so the property names
/// become the keys of its JSON file.
/// </summary>
internal sealed class PlayersResult
{
    public int players { get; init; }
    public int joined { get; init; }
    public int instances { get; init; }
    public double rampSeconds { get; init; }
    public double steadySeconds { get; init; }
    public double votesPerSecond { get; init; }
    public double bulkPerSecond { get; init; }
    public double serviceMiBBefore { get; init; }
    public double serviceMiBWithStreams { get; init; }
    public double serviceKiBPerStream { get; init; }
    public int fanoutReceived { get; init; }
    public double fanoutP50Ms { get; init; }
    public double fanoutP99Ms { get; init; }
    public double fanoutMaxMs { get; init; }
    public List<OperationFigure> operations { get; init; } = [];
    /// <summary>
    /// PlayersBench returns exit code 0 only when this is zero.
    /// </summary>
    public int errors { get; init; }
    public Dictionary<string, int> failures { get; init; } = [];

    public void Print(TextWriter output, string storage)
    {
        // The invariant culture keeps the decimal point the same on every machine.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "players {0} ({1} joined) against {2} instance(s), {3}; ramp-up {4:0.0} s, steady {5:0.0} s",
            players, joined, instances, storage, rampSeconds, steadySeconds));
        output.WriteLine(string.Format(c, "  votes {0:0} /s, bulk fetches {1:0.0} /s, errors {2}{3}", votesPerSecond, bulkPerSecond, errors,
            failures.Count == 0 ? "" : " (" + string.Join(", ", failures.Select(f => f.Key + " ×" + f.Value)) + ")"));
        // Scales the KiB of one stream to MiB for a thousand: 51.2 KiB gives 50.0 MiB.
        output.WriteLine(string.Format(c, "  service memory {0:0} MiB before streams, {1:0} MiB with them: {2:0.0} KiB per stream ({3:0.0} MiB per 1,000)",
            serviceMiBBefore, serviceMiBWithStreams, serviceKiBPerStream, serviceKiBPerStream * 1000 / 1024));
        output.WriteLine(string.Format(c, "  one message to every stream: {0} received, p50 {1:0} ms, p99 {2:0} ms, max {3:0} ms",
            fanoutReceived, fanoutP50Ms, fanoutP99Ms, fanoutMaxMs));
        output.WriteLine("  | operation | count | p50 ms | p99 ms |");
        output.WriteLine("  |---|---|---|---|");
        foreach (var o in operations)
        {
            output.WriteLine(string.Format(c, "  | {0} | {1} | {2:0.0} | {3:0.0} |", o.operation, o.count, o.p50Ms, o.p99Ms));
        }
    }
}
