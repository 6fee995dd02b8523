/*
 * Runs a share of the simulated players through fixed phases: join, open streams, play, arm, wait,
 * report, stop. Joining fills one slot per player, and the later phases skip the slots left null
 * by a failed join. Stream readers started in the second phase keep running in the background
 * until the stop, so they overlap the voting and note when the awaited message arrives. Request
 * times and failures from each phase gather in shared concurrent collections, which the figures
 * read at the end. One cancellation source ends the whole run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Flingdeck.Bench;

/// <summary>
/// Simulated players of <see cref="PlayersBench"/> in this process, step by step: sign-in, streams, steady voting, then
/// waiting for one message on every stream. Player <c>first + i</c> talks to service <c>(first + i) % K</c>.
/// </summary>
internal sealed class PlayerSimulation : IPlayerGroup
{
    /// <summary>
    /// A message has to carry this text on a "data:" line to be timed; ReadAsync ignores other
    /// lines.
    /// </summary>
    public const string Marker = "fanout-";
    // Linux's IP_BIND_ADDRESS_NO_PORT: a socket bound to a source address takes its port at connect, per destination.
    private const int BindAddressNoPort = 24;

    private sealed class Player
    {
        public required HttpClient client;
        public required string uid;
        public required string idToken;
        /// <summary>
        /// Zero until armed, -1 while waiting for the message, then the Stopwatch timestamp of its
        /// arrival. The arming code, the stream reader and the waiting loop run concurrently, hence
        /// the Volatile access.
        /// </summary>
        public long fanoutTicks;
    }

    private readonly int players, first, seconds, voteEvery, keys, packs, sources, rampConcurrency;
    private readonly List<HttpClient> clients;
    /// <summary>
    /// Indexed by the player's place in this group, as is the tokens array. Each join task writes
    /// only its own slot, so no lock is needed.
    /// </summary>
    private readonly Player?[] list;
    private readonly string?[] tokens;
    private readonly List<Task> streams;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> latencies = new();
    private readonly ConcurrentDictionary<string, int> failures = new();
    /// <summary>
    /// The first two are raised by many tasks at once through Interlocked; the steady counts are
    /// set once the playing has ended.
    /// </summary>
    private int errors, nextSource, steadyVotes, steadyBulk;
    private double steadySeconds, cpuSeconds;

    public PlayerSimulation(IReadOnlyList<Uri> addresses, int players, int first, int seconds, int voteEvery, int keys, int packs,
        int sources, int rampConcurrency)
    {
        (this.players, this.first, this.seconds, this.voteEvery, this.keys, this.packs, this.sources, this.rampConcurrency) =
            (players, first, seconds, voteEvery, keys, packs, sources, rampConcurrency);
        // One client per service address, shared by its players. There is no overall request
        // timeout, so a slow answer is measured instead of cut off; only connecting is bounded.
        // The custom connect step is used only with more than one source address.
        clients = addresses.Select(a => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = sources > 1 ? ConnectFromNextSourceAsync : null,
        }) { BaseAddress = a, Timeout = Timeout.InfiniteTimeSpan }).ToList();
        list = new Player?[players];
        tokens = new string?[players];
        streams = new List<Task>(players);
    }

    /// <summary>Everyone signs in, registers and subscribes.</summary>
    public Task JoinAsync() => ForEachAsync(players, async i =>
    {
        // With first = 1000 and three services, i = 5 gives 1005 % 3 = 0, the first service.
        // Counting from the overall number keeps the spread even across groups.
        if (await JoinAsync(clients[(first + i) % clients.Count], stop.Token) is { } joinedPlayer)
        {
            list[i] = joinedPlayer.player;
            tokens[i] = joinedPlayer.registrationToken;
        }
    });

    /// <summary>Every player who joined opens its stream; the streams are then read until <see cref="StopAsync"/>.</summary>
    public Task OpenStreamsAsync() => ForEachAsync(players, async i =>
    {
        // The await ends when the response headers are in and yields the reader task, still
        // running. That task is only stored here, since awaiting it would hold this phase until
        // the stream closes.
        if (list[i] is { } player && await OpenStreamAsync(player, tokens[i]!, stop.Token) is { } reader)
        {
            lock (streams)
            {
                streams.Add(reader);
            }
        }
    });

    /// <summary>Every player votes and fetches for <c>seconds</c>; counts what was done in that time.</summary>
    public async Task PlayAsync()
    {
        var cpu = CpuSeconds();
        var steady = Stopwatch.StartNew();
        // The tallies run over the whole simulation, so the steady part is the difference between
        // two readings. Only successful requests are in them.
        var votesBefore = Count("vote");
        var bulkBefore = Count("bulk");
        using (var window = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            window.CancelAfter(TimeSpan.FromSeconds(seconds));
            // The window ends the players' pauses, not their requests, so this waits for answers
            // still under way.
            await Task.WhenAll(list.Where(p => p is not null).Select((p, i) => PlayAsync(p!, first + i, window.Token)));
        }
        // Can come out longer than the configured seconds because of those last answers, so rates
        // should be worked out from this value.
        steadySeconds = steady.Elapsed.TotalSeconds;
        cpuSeconds = CpuSeconds() - cpu;
        steadyVotes = Count("vote") - votesBefore;
        steadyBulk = Count("bulk") - bulkBefore;
    }

    /// <summary>From now on the first line of the message seen on a player's stream is timed.</summary>
    public Task ArmFanoutAsync()
    {
        foreach (var p in list)
        {
            // Arm before the message is sent: a reader takes the time only while the value is
            // negative. Arming again discards the earlier time.
            if (p is not null) Volatile.Write(ref p.fanoutTicks, -1);
        }
        return Task.CompletedTask;
    }

    /// <summary>Waits until every player with a stream has the message, or <paramref name="limit"/> has passed.</summary>
    public async Task WaitFanoutAsync(TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        // Polling every 20 ms does not blur the result, as the readers take the timestamps
        // themselves. Reaching the limit raises no error; players still at -1 are left out of the
        // figures.
        while (waited.Elapsed < limit && list.Any(p => p is not null && Volatile.Read(ref p.fanoutTicks) < 0))
        {
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Votes and bulk fetches cover the steady part only, while latencies and failures cover the
    /// run from the first sign-up. Call it after the phases whose results are wanted.
    /// </summary>
    public Task<PlayerFigures> FiguresAsync() => Task.FromResult(new PlayerFigures
    {
        joined = streams.Count,
        votes = steadyVotes,
        bulk = steadyBulk,
        steadySeconds = steadySeconds,
        cpuSeconds = cpuSeconds,
        fanoutTicks = [.. list.Where(p => p is not null && Volatile.Read(ref p.fanoutTicks) > 0).Select(p => p!.fanoutTicks)],
        latencies = latencies.ToDictionary(l => l.Key, l => l.Value.ToArray()),
        failures = failures.ToDictionary(f => f.Key, f => f.Value),
        errors = errors,
    });

    public async ValueTask StopAsync()
    {
        // Cancelling first lets the readers finish before the clients they read from are disposed.
        // Call this last and once, because the cancellation source is gone afterwards.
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
        stop.Dispose();
    }

    /// <summary>CPU time of this process, every thread.</summary>
    public static double CpuSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>Connects from the next of the loopback source addresses (127.0.0.1, 127.0.0.2, ...) in turn.</summary>
    private async ValueTask<Stream> ConnectFromNextSourceAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            var source = (uint)Interlocked.Increment(ref nextSource) % (uint)sources;
            // Has to come before Bind, whose port 0 would otherwise pick a port at once.
            socket.SetRawSocketOption((int)SocketOptionLevel.IP, BindAddressNoPort, BitConverter.GetBytes(1));
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(1 + source)]), 0));
            // The host must be a literal IPv4 address; names are not resolved here.
            await socket.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port, ct);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task ForEachAsync(int count, Func<int, Task> action)
    {
        // All tasks start at once, but at most rampConcurrency actions run together. The release
        // in the finally block keeps a failing action from holding its place.
        using var gate = new SemaphoreSlim(rampConcurrency);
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

    private async Task<(Player player, string registrationToken)?> JoinAsync(HttpClient client, CancellationToken ct)
    {
        // Null if any of the three requests fails; TimedAsync has counted the failure by then. The
        // subscription hangs on the registration token, not on the uid.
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

    private async Task<Task?> OpenStreamAsync(Player player, string token, CancellationToken ct)
    {
        var client = player.client;
        var started = Stopwatch.GetTimestamp();
        var stream = new HttpRequestMessage(HttpMethod.Get, "v1/push/stream");
        stream.Headers.Add("X-Registration-Token", token);
        HttpResponseMessage response;
        try
        {
            // Returns at the headers; the default would buffer the body and wait for a stream that
            // stays open.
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
        // Ownership of the response passes to ReadAsync, which disposes it when the stream ends or
        // is cancelled.
        return ReadAsync(response, player, ct);
    }

    private static async Task ReadAsync(HttpResponseMessage response, Player player, CancellationToken ct)
    {
        using (response)
        {
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct), Encoding.UTF8);
            while (await reader.ReadLineAsync(ct) is { } line)
            {
                if (line.StartsWith("data:", StringComparison.Ordinal) && line.Contains(Marker, StringComparison.Ordinal))
                {
                    var now = Stopwatch.GetTimestamp();
                    // Only the first matching line after arming counts. The time is taken before
                    // this check so that the check adds nothing to it.
                    if (Volatile.Read(ref player.fanoutTicks) < 0) Volatile.Write(ref player.fanoutTicks, now);
                }
            }
        }
    }

    private async Task PlayAsync(Player player, int index, CancellationToken ct)
    {
        // Seeding with the player's number repeats the same sequence of choices in each run.
        var random = new Random(index);
        var round = 0;
        try
        {
            // Spread the first votes over one interval so the load is steady from the start.
            await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * voteEvery * 1000), ct);
            while (!ct.IsCancellationRequested)
            {
                var pack = random.Next(packs);
                // With 1000 keys in 10 packs, each pack has numbers 1 to 100, giving keys such as
                // sim3_en_57.
                var key = $"sim{pack}_en_{1 + random.Next(keys / packs)}";
                var positive = random.Next(2) == 0 ? "true" : "false";
                await TimedAsync("vote", () =>
                {
                    var request = new HttpRequestMessage(HttpMethod.Put, $"v1/db/{key}/votes/{player.uid}")
                    {
                        Content = new StringContent($"{{\"uid\":\"{player.uid}\",\"positive\":{positive}}}", Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.idToken);
                    // Not tied to the window: a vote cut off at its end would be counted as a
                    // failure.
                    return player.client.SendAsync(request, CancellationToken.None);
                }, expectBody: false);
                // After every sixth vote the player also fetches the aggregates of the pack just
                // voted in.
                if (++round % 6 == 0)
                {
                    await TimedAsync("bulk", () => player.client.GetAsync($"v1/db/aggregates?pack=sim{pack}&lang=en", CancellationToken.None), expectBody: false);
                }
                // Between half and one and a half intervals: 5 to 15 seconds for an interval of
                // 10, averaging 10.
                await Task.Delay(TimeSpan.FromMilliseconds(voteEvery * 1000 * (0.5 + random.NextDouble())), ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Null means the request failed and was counted. The senders here let HttpClient buffer the
    /// whole answer, so the latency includes the body even when it is not parsed.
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
            // An empty object stands for success without a wanted body, keeping it distinct from
            // null.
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
        Interlocked.Increment(ref errors);
        // Grouped by operation and cause, such as "vote 503", while the errors field holds the
        // total.
        failures.AddOrUpdate(what, 1, static (_, n) => n + 1);
    }

    private void Record(string operation, double ms) => latencies.GetOrAdd(operation, _ => []).Add(ms);

    /// <summary>
    /// Zero before the first success, which gives PlayAsync its starting value.
    /// </summary>
    private int Count(string operation) => latencies.TryGetValue(operation, out var bag) ? bag.Count : 0;
}
