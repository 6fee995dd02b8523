using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Flingdeck.Server.Metrics;

/// <summary>
/// The service's own instruments, on the meter <see cref="MeterName"/>, exported for Prometheus with the ASP.NET Core
/// and runtime ones (see <see cref="MetricsExtensions"/>). Every method is cheap and safe to call from any thread;
/// with no listener the calls cost next to nothing. Tags are short fixed words, never user input.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "Flingdeck.Server";

    private static readonly Meter Meter = new(MeterName, "1.0");

    private static readonly Counter<long> Votes = Meter.CreateCounter<long>(
        "flingdeck.votes", "{vote}", "Votes answered, by what they changed (added, changed, unchanged).");

    private static readonly Counter<long> Reads = Meter.CreateCounter<long>(
        "flingdeck.reads", "{read}", "Vote-tree reads answered, by kind (aggregate, pack, vote).");

    private static readonly Histogram<int> VoteBatchSizes = Meter.CreateHistogram<int>(
        "flingdeck.vote_batch.size", "{vote}", "Votes committed together in one database transaction or statement.",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512] });

    private static readonly UpDownCounter<long> PushStreams = Meter.CreateUpDownCounter<long>(
        "flingdeck.push.streams", "{stream}", "Push streams open on this instance.");

    private static readonly Histogram<double> FanOutDelays = Meter.CreateHistogram<double>(
        "flingdeck.push.fan_out.delay", "s", "From a publication waking this instance's streams to a stream having sent it.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });

    private static readonly Counter<long> Rooms = Meter.CreateCounter<long>(
        "flingdeck.rooms", "{room}", "Rooms opened and closed on this instance (event: opened, closed).");

    private static readonly Counter<long> Phones = Meter.CreateCounter<long>(
        "flingdeck.phones", "{phone}", "Phones that joined or left a room on this instance (event: joined, left).");

    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>(
        "flingdeck.refusals", "{request}", "Requests refused by a limit, by the limit's name.");

    private static readonly Counter<long> StoreOperations = Meter.CreateCounter<long>(
        "flingdeck.db.operations", "{operation}", "Reads, writes and batches the store ran, each on a connection of its pool.");

    private static readonly Counter<long> DatabaseErrors = Meter.CreateCounter<long>(
        "flingdeck.db.errors", "{error}", "Database failures answered as unavailable (busy, locked, read-only, unreachable).");

    public static void StoreOperation() => StoreOperations.Add(1);

    public static void VoteAnswered(string change) => Votes.Add(1, new KeyValuePair<string, object?>("change", change));

    public static void ReadAnswered(string kind) => Reads.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public static void VoteBatchCommitted(int size) => VoteBatchSizes.Record(size);

    public static void PushStreamOpened() => PushStreams.Add(1);

    public static void PushStreamClosed() => PushStreams.Add(-1);

    /// <summary>A stream sent what a publication woke it for; <paramref name="wokenAt"/> is the <see cref="Stopwatch"/> time of the wake-up.</summary>
    public static void PushFannedOut(long wokenAt) => FanOutDelays.Record(Stopwatch.GetElapsedTime(wokenAt).TotalSeconds);

    public static void RoomOpened() => Rooms.Add(1, new KeyValuePair<string, object?>("event", "opened"));

    public static void RoomClosed() => Rooms.Add(1, new KeyValuePair<string, object?>("event", "closed"));

    public static void PhoneJoined() => Phones.Add(1, new KeyValuePair<string, object?>("event", "joined"));

    public static void PhoneLeft() => Phones.Add(1, new KeyValuePair<string, object?>("event", "left"));

    /// <summary>A request refused by the limit named <paramref name="limit"/> (the rate-limit policy, "topics", "body-size" …).</summary>
    public static void Refused(string limit) => Refusals.Add(1, new KeyValuePair<string, object?>("limit", limit));

    public static void DatabaseError(string kind) => DatabaseErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));
}
