/*
 * Measures phones at the table in two ways, chosen by the first argument. The swipe run steps a
 * headless game on the calling thread, joins one phone over HTTP and times each posted swipe until
 * the table's card changes state. The load run starts service processes, opens rooms, holds a
 * stream reader per phone and per table, then drives timed rounds in which each room puts a card
 * and one phone flings it. Readers and rounds share the event counters and a map of send times
 * keyed by room code, so the streams are opened before the first round. Both runs print
 * percentiles from sorted lists and return 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Flingdeck.App;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Phones;
using Flingdeck.Table;
using Flingdeck.Testing;
using Flingdeck.Wire;
using Npgsql;

namespace Flingdeck.Bench;

/// <summary>
/// Phones at the table. <c>rooms swipe [--swipes N]</c>: the game headless at 60 frames a second with its embedded backend
/// on loopback and one phone; the time from the phone sending its swipe to the table's card starting to fly, p50/p99.
/// <c>rooms load R [--phones P] [--instances K] [--seconds S]</c>: R rooms of P phones each against K shipped service
/// processes (PostgreSQL shared when K &gt; 1): every phone follows its room's stream, each table puts a new card every
/// two seconds and the phone whose turn it is flings it; reports the events delivered per second, the fling's way from
/// phone to table stream (p50/p99), and the services' memory per open phone.
/// </summary>
internal static class RoomsBench
{
    /// <summary>
    /// Arguments that fit neither form, such as a room count of zero, end in the ArgumentException.
    /// "load 20 --phones 4" runs 20 rooms of 4 phones on one instance for 30 s.
    /// GetAwaiter().GetResult() lets a failure of the async run surface as itself, not wrapped in
    /// an AggregateException.
    /// </summary>
    public static int Run(string[] args) => args.Length > 0 && args[0] == "swipe"
        ? Swipe(Option(args, "--swipes", 200))
        : args.Length > 1 && args[0] == "load" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var rooms) && rooms > 0
            ? LoadAsync(rooms, Option(args, "--phones", 8), Option(args, "--instances", 1), Option(args, "--seconds", 30)).GetAwaiter().GetResult()
            : throw new ArgumentException("rooms needs swipe [--swipes N] or load R [--phones P] [--instances K] [--seconds S]");

    // ------------------------------------------------------------------ swipe to card

    private static int Swipe(int swipes)
    {
        // Declared before the game, so it is disposed after it: the data folder outlives the game
        // that uses it.
        using var dir = new TempFolder("flingdeck-bench-swipe-");
        var config = new GameConfig
        {
            dataDir = dir.path, contentDir = Path.Combine(AppContext.BaseDirectory, "content"), headless = true, backend = "embedded",
            deviceLanguage = "en", room = true, realtime = true,
        };
        // The scripted input is empty, so the swipes that move cards come from the phone.
        using var game = GameHost.Create(config, new ScriptedInput([]), new RecordingLinks(), log: new Log { writeToStderr = false });
        var room = game.world.Registered<RoomSystem>()!;
        var table = game.world.FindObjectOfType<CardInteraction>()!;
        // Shorter waits between cards, so the run is swipes, not deals; the swipe's way is the same.
        table.dealDelay = 0.2f;
        table.dealDuration = 0.2f;
        var frame = TimeSpan.FromSeconds(1 / 60.0);
        // Steps the game until the condition holds. The condition is tested before each step, so
        // one that is already true costs no frame. The game advances only while this or Step runs,
        // so a wait for a game state has to go through here; a plain sleep would freeze the table.
        void Frames(Func<bool> until)
        {
            // The one-minute guard covers a single wait, not the whole run, so the number of
            // swipes does not affect it.
            var guard = Stopwatch.StartNew();
            while (!until())
            {
                var start = Stopwatch.GetTimestamp();
                game.Step();
                // Only the rest of the frame is slept: a step of 5 ms leaves about 11.7 of 16.7
                // ms. A step longer than a frame is followed at once by the next, with no catching
                // up.
                var left = frame - Stopwatch.GetElapsedTime(start);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
                if (guard.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the game did not get there within a minute");
            }
        }
        Frames(() => room.isOpen);
        game.world.Registered<TermsOfUsePanel>()?.Hide();
        var url = new Uri(room.joinUrl!);
        using var http = new HttpClient { BaseAddress = new Uri(url.GetLeftPart(UriPartial.Authority)) };
        // The room code is the last segment of the join URL's path: a path /x/ABCD gives ABCD.
        var code = url.Segments[^1];
        // Blocks the thread that steps the game, so the backend has to answer the join without a
        // frame being run. The game itself notices the phone only in the frames that follow.
        var joined = http.PostAsJsonAsync(RoomWire.Phones(code), new PhoneJoin("Bench", "en")).Result.Content.ReadFromJsonAsync<PhoneJoined>().Result!;
        Frames(() => room.phones.Count == 1);
        var samples = new List<double>(swipes);
        var flights = new List<double>(swipes);
        for (int i = 0; i < swipes; i++)
        {
            // The card of the previous swipe may still be flying or the next one being dealt; a
            // swipe is timed only from a resting card.
            Frames(() => table.state == CardInteraction.State.Resting);
            game.Step(2);
            // Read once the new card rests, because the fling names the card it is meant for by
            // this number.
            long seq = room.cardSeq;
            // Sent on the pool as a phone would; the frames go on meanwhile and notice the card's flight.
            var sent = Stopwatch.GetTimestamp();
            // Even swipes go right and odd ones left. The task yields the status code, which lets
            // the wait below tell a refusal from an answer still on its way.
            var post = Task.Run(async () =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, RoomWire.Actions(code))
                {
                    Content = new StringContent(JsonSerializer.Serialize(new PhoneAction(RoomWire.Fling, card: seq, side: i % 2 == 0 ? RoomWire.RightSide : RoomWire.LeftSide, speed: 6000)), Encoding.UTF8, "application/json"),
                };
                request.Headers.Add(RoomWire.PhoneTokenHeader, joined.phoneToken);
                using var response = await http.SendAsync(request);
                return (int)response.StatusCode;
            });
            // The card moves from the frame it is taken (it follows the swipe, then flies off when the swipe ends).
            Frames(() => table.state != CardInteraction.State.Resting || (post.IsCompleted && post.Result != 202));
            // The wait also ends on any status but 202, so a refused swipe stops the run here with
            // its code instead of running into the one-minute guard.
            if (post.IsCompleted && post.Result != 202) throw new InvalidOperationException("the swipe was refused: " + post.Result);
            // The state is looked at once per frame, so a sample includes up to a frame of
            // waiting, besides the time to queue and send the request.
            samples.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            // Timed from the same start as the first sample, so a swipe's flight figure is never
            // below its moving figure.
            Frames(() => table.state == CardInteraction.State.Flinged);
            flights.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }
        // Percentile needs ascending order, and the last element is the maximum only after
        // sorting.
        samples.Sort();
        flights.Sort();
        Console.WriteLine($"swipe to card moving (loopback, game at 60 frames/s, {swipes} swipes): p50 {Percentile(samples, 50):0.0} ms, p99 {Percentile(samples, 99):0.0} ms, max {samples[^1]:0.0} ms");
        Console.WriteLine($"swipe to card flying off (after the 10 frames the card follows the swipe): p50 {Percentile(flights, 50):0.0} ms, p99 {Percentile(flights, 99):0.0} ms");
        return 0;
    }

    // ------------------------------------------------------------------ rooms under load

    private static async Task<int> LoadAsync(int rooms, int phonesPerRoom, int instances, int seconds)
    {
        using var data = new TempFolder("flingdeck-bench-rooms-");
        string? connection = null, schema = null;
        // Several instances have to share one database. A schema with a random name keeps this
        // run's tables apart and lets the cleanup drop them in one go. With a single instance
        // connection stays null, which later skips both the option and the cleanup.
        if (instances > 1)
        {
            connection = PostgresSetup.Find(AllBench.RepoRoot(), out var note) ?? throw new InvalidOperationException(note);
            schema = "rooms_" + Guid.NewGuid().ToString("N");
            await using var admin = new NpgsqlConnection(connection);
            await admin.OpenAsync();
            await new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", admin).ExecuteNonQueryAsync();
        }
        // Filled one by one inside the try, so if a later instance fails to start, the finally
        // block still stops the earlier ones.
        var servers = new List<ServiceProcess>();
        try
        {
            // Every simulated table and phone comes from 127.0.0.1: the per-address limits are lifted.
            var serverArgs = new List<string> { "--data-dir", data.path, "--generate-keys", "--storage", instances > 1 ? "postgres" : "sqlite",
                "--Flingdeck:SignUpPermitLimit", "100000000", "--Flingdeck:RoomCreatePermitLimit", "100000000",
                "--Flingdeck:RoomJoinPermitLimit", "100000000", "--Flingdeck:MaxStreamsPerAddress", "100000000", "--Flingdeck:PhoneActionBurst", "1000000", "--Flingdeck:PhoneActionsPerSecond", "1000000" };
            // The search path sends the services' unqualified table names to the run's schema; the
            // plain connection string is kept for creating and dropping that schema.
            if (connection != null) serverArgs.AddRange(["--postgres", new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString()]);
            for (int i = 0; i < instances; i++) servers.Add(await ServiceProcess.StartAsync([.. serverArgs]));
            // One client carries the streams and the requests. Each stream occupies a connection
            // for the whole run, so a connection limit would make flings queue behind streams.
            // Without a timeout, a slow answer under load is waited for, not cancelled.
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            // Spreads indexes over the instances in turn: with 3 instances, index 4 lands on the
            // second.
            Uri On(int i) => servers[i % servers.Count].Address;

            // Taken before any room or stream exists, as the baseline for the memory per phone.
            var before = servers.Sum(s => Rss(s.Id));
            var tables = new List<(RoomOpened room, Uri at)>();
            for (int r = 0; r < rooms; r++)
            {
                var at = On(r);
                // Each room gets an anonymous user of its own, whose token opens it. The instance
                // is stored with the room, so the table keeps talking to the one that opened it.
                var user = await (await http.PostAsync(new Uri(at, "v1/auth/anonymous"), null)).Content.ReadFromJsonAsync<JsonElement>();
                using var open = new HttpRequestMessage(HttpMethod.Post, new Uri(at, "v1/rooms")) { Content = JsonContent.Create(new RoomOpen("en")) };
                open.Headers.Authorization = new("Bearer", user.GetProperty("idToken").GetString());
                using var opened = await http.SendAsync(open);
                tables.Add(((await opened.Content.ReadFromJsonAsync<RoomOpened>())!, at));
            }
            // Raised by many reader tasks at once, hence Interlocked.
            long events = 0, flingsSeen = 0;
            var flingTimes = new System.Collections.Concurrent.ConcurrentBag<double>();
            var statuses = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            // Holds at most one pending send time per room code. The table's reader removes it on
            // the first fling line, so a repeated line is not timed twice.
            var sentAt = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
            using var stop = new CancellationTokenSource();
            var readers = new List<Task>();
            var phones = new List<(int room, PhoneJoined phone, Uri at)>();
            for (int r = 0; r < rooms; r++)
            {
                // Phones are appended room by room, so phone p of room r sits at index r *
                // phonesPerRoom + p. The rounds below rely on that layout.
                for (int p = 0; p < phonesPerRoom; p++)
                {
                    // Phones of one room spread over the instances, as a group behind a load balancer would.
                    var at = On(r + p);
                    // Without its leading slash the path is resolved relative to the instance's
                    // address, not from its root.
                    using var join = await http.PostAsJsonAsync(new Uri(at, RoomWire.Phones(tables[r].room.code).TrimStart('/')), new PhoneJoin("P" + p, "en"));
                    var phone = (await join.Content.ReadFromJsonAsync<PhoneJoined>())!;
                    phones.Add((r, phone, at));
                    readers.Add(ReadAsync(http, new Uri(at, RoomWire.PhoneStream(tables[r].room.code).TrimStart('/')), RoomWire.PhoneTokenHeader, phone.phoneToken,
                        _ => Interlocked.Increment(ref events), stop.Token));
                }
                var table = tables[r];
                // Besides counting, the table's reader times flings. The match is on exact text,
                // so it depends on the JSON being written without spaces around the colon.
                readers.Add(ReadAsync(http, new Uri(table.at, RoomWire.Events(table.room.code).TrimStart('/')), RoomWire.TableTokenHeader, table.room.tableToken, line =>
                {
                    Interlocked.Increment(ref events);
                    if (line.Contains("\"kind\":\"fling\"", StringComparison.Ordinal) && sentAt.TryRemove(table.room.code, out var t))
                    {
                        flingTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        Interlocked.Increment(ref flingsSeen);
                    }
                }, stop.Token));
            }
            // The readers were started but not awaited; this gives their streams time to open
            // before memory is read.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var streamsOpen = servers.Sum(s => Rss(s.Id));
            // Growth in MiB, turned into KiB and spread over the phones: 100 MiB over 10 rooms of
            // 8 phones is 1280 KiB each. Rooms and table streams are included in that share.
            var perPhoneKb = (streamsOpen - before) * 1024.0 / (rooms * phonesPerRoom);

            // Events sent while the streams were opening are subtracted, so they do not raise the
            // rate.
            long startEvents = Interlocked.Read(ref events);
            var clock = Stopwatch.StartNew();
            long seq = 0;
            var work = new List<Task>();
            // Checked only between rounds, so a round that has begun is finished. With rounds that
            // fit their two seconds, 30 s makes about 15.
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                seq++;
                var round = Stopwatch.StartNew();
                work.Clear();
                for (int r = 0; r < rooms; r++)
                {
                    // Copies for the task: the lambda may run after the loop has moved r on.
                    int room = r;
                    long card = seq;
                    work.Add(Task.Run(async () =>
                    {
                        var (opened, at) = tables[room];
                        // The turn passes round with the card number: with 8 phones, card 9
                        // belongs to phone 1, which in room 2 is index 17.
                        var turn = phones[room * phonesPerRoom + (int)(card % phonesPerRoom)];
                        var state = new TableState(new TableCard(card, RoomWire.Truth, "Card " + card, false, false), turn.phone.name,
                            phones.Skip(room * phonesPerRoom).Take(phonesPerRoom).Select(p => new TablePlayer(p.phone.name, true, 0)).ToList(),
                            false, true, null);
                        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(at, RoomWire.State(opened.code).TrimStart('/'))) { Content = JsonContent.Create(state) };
                        put.Headers.Add(RoomWire.TableTokenHeader, opened.tableToken);
                        // Awaited before the fling, so the card is put before a phone flings it.
                        // Refusals do not throw; they show up only in the printed count of
                        // answers.
                        using (var putAnswer = await http.SendAsync(put)) Count(statuses, "put " + (int)putAnswer.StatusCode);
                        // Stored before the request leaves, since the table's stream may deliver
                        // the fling before the POST is answered.
                        sentAt[opened.code] = Stopwatch.GetTimestamp();
                        using var fling = new HttpRequestMessage(HttpMethod.Post, new Uri(turn.at, RoomWire.Actions(opened.code).TrimStart('/')))
                        {
                            Content = JsonContent.Create(new PhoneAction(RoomWire.Fling, card: card, side: RoomWire.RightSide, speed: 3000)),
                        };
                        fling.Headers.Add(RoomWire.PhoneTokenHeader, turn.phone.phoneToken);
                        using (var flingAnswer = await http.SendAsync(fling)) Count(statuses, "fling " + (int)flingAnswer.StatusCode);
                    }));
                }
                // Rounds do not overlap: one that takes longer than two seconds delays the next,
                // which lowers the rate instead of piling up requests.
                await Task.WhenAll(work);
                var left = TimeSpan.FromSeconds(2) - round.Elapsed;
                if (left > TimeSpan.Zero) await Task.Delay(left);
            }
            // The last round's events still on their way count too.
            await Task.Delay(1500);
            var elapsed = clock.Elapsed.TotalSeconds;
            var delivered = Interlocked.Read(ref events) - startEvents;
            // Counted before the cancel, which ends every reader. A reader that failed counts as
            // completed too.
            var broken = readers.Count(t => t.IsCompleted);
            stop.Cancel();
            var times = flingTimes.OrderBy(t => t).ToList();
            Console.WriteLine($"rooms: {rooms} rooms x {phonesPerRoom} phones on {instances} instance(s) ({(instances > 1 ? "PostgreSQL" : "SQLite")}), {seconds} s");
            Console.WriteLine($"  events delivered {delivered / elapsed:0} /s (state to every phone, fling to every table); flings seen {flingsSeen} of {seq * rooms}");
            // With no fling seen the list is empty, and Percentile cannot take an empty list.
            if (times.Count > 0) Console.WriteLine($"  fling from phone to table stream: p50 {Percentile(times, 50):0.0} ms, p99 {Percentile(times, 99):0.0} ms");
            Console.WriteLine($"  streams that ended early: {broken} of {readers.Count}");
            Console.WriteLine("  answers: " + string.Join(", ", statuses.OrderBy(k => k.Key).Select(k => $"{k.Key} x{k.Value}")) + $"; rounds {seq}");
            Console.WriteLine($"  service memory per open phone: {perPhoneKb:0.0} KiB (resident, all instances, {rooms * phonesPerRoom} phone streams and {rooms} table streams)");
            return 0;
        }
        finally
        {
            // The services stop first, so they no longer use the schema when it is dropped;
            // clearing the pools then closes this process's idle connections.
            foreach (var s in servers) await s.DisposeAsync();
            if (connection != null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(connection);
                await admin.OpenAsync();
                await new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", admin).ExecuteNonQueryAsync();
            }
        }
    }

    private static void Count(System.Collections.Concurrent.ConcurrentDictionary<string, int> counts, string key) =>
        counts.AddOrUpdate(key, 1, (_, n) => n + 1);

    /// <summary>Reads a room stream until stopped, handing each data line on.</summary>
    private static Task ReadAsync(HttpClient http, Uri url, string header, string token, Action<string> data, CancellationToken ct) => Task.Run(async () =>
    {
        // Cancellation is the normal end. Any other failure leaves the task faulted, and nobody
        // awaits it, so it is seen only among the streams that ended early.
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Add(header, token);
            // Returns once the headers are in; waiting for the whole body would never finish on an
            // open stream. The status is not checked: a refused stream is read to its end and
            // completes early.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct));
            while (await reader.ReadLineAsync(ct) is { } line)
            {
                // Other lines of the event stream, such as blank separators, are not counted.
                if (line.StartsWith("data: ", StringComparison.Ordinal)) data(line);
            }
        }
        catch (OperationCanceledException)
        {
        }
    });

    /// <summary>Resident memory of a process in MiB (Linux).</summary>
    private static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            // The line reads like "VmRSS: 204800 kB"; the second field divided by 1024 gives 200
            // MiB.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return 0;
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty list: p50 of 5 values takes ceil(2.5) - 1 = index 2,
    /// and p99 of 30 takes index 29, the largest.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// An absent option gives the fallback, but one that is present without a positive number
    /// throws, so a typing error does not quietly run with the default.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i < 0 ? fallback : i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : throw new ArgumentException($"{name} needs a positive number");
    }
}
