using System.Collections.Concurrent;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Push;

/// <summary>
/// The long-lived event streams this process holds: at most <see cref="ServerOptions.MaxStreamsPerInstallation"/> per
/// installation and <see cref="ServerOptions.MaxStreamsPerAddress"/> per client address (429), and at most
/// <see cref="Total"/> in all (503), a total that fits inside the process's file limit with room left for the
/// database and for ordinary requests (<see cref="ConnectionLimit"/>, which the server itself holds to). A refusal
/// says when to try again; a slot is free again as soon as its stream ends.
/// </summary>
public sealed partial class StreamSlots
{
    /// <summary>When a refused stream should try again: slots free as streams end, not on a clock.</summary>
    public static readonly TimeSpan RetryAfterTime = TimeSpan.FromSeconds(10);

    private readonly ServerOptions settings;
    private readonly ConcurrentDictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> byInstallation = new(StringComparer.Ordinal);
    private int open;

    public StreamSlots(IOptions<ServerOptions> options, ILogger<StreamSlots> logger)
    {
        settings = options.Value;
        FileLimit = Push.FileLimit.Read();
        (ConnectionLimit, Total) = Budget(FileLimit, settings);
        LogBudget(logger, Total, FileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none known",
            ConnectionLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no limit");
    }

    /// <summary>The soft limit of open files at start, or null where none is known.</summary>
    public long? FileLimit { get; }

    /// <summary>Connections the server accepts at once, or null without a known file limit.</summary>
    public long? ConnectionLimit { get; }

    /// <summary>Streams open at once at most.</summary>
    public int Total { get; }

    public int Open => Volatile.Read(ref open);

    /// <summary>
    /// Connections and streams within <paramref name="fileLimit"/>: a reserve (an eighth, at least 384, plus three files per
    /// SQLite connection) for the runtime, logs and the database; of the rest, a tenth (at least 64) stays for requests.
    /// </summary>
    internal static (long? Connections, int Streams) Budget(long? fileLimit, ServerOptions settings)
    {
        if (fileLimit is not { } limit)
        {
            return (null, settings.MaxPushStreams);
        }
        var reserve = Math.Max(384, limit / 8) + 3L * settings.SqliteMaxConnections;
        var connections = Math.Max(16, limit - reserve);
        var streams = Math.Max(1, connections - Math.Max(64, connections / 10));
        return (connections, (int)Math.Min(settings.MaxPushStreams, streams));
    }

    /// <summary>A slot for a stream from <paramref name="address"/>, or the refusal to answer (null when taken).</summary>
    public IResult? TryOpen(string address, out Lease lease)
    {
        lease = new Lease(this, address);
        if (Interlocked.Increment(ref open) > Total)
        {
            Interlocked.Decrement(ref open);
            lease = Lease.None;
            return Refusal(StatusCodes.Status503ServiceUnavailable, $"The service holds its most streams ({Total}); try again later.");
        }
        if (!Take(byAddress, address, settings.MaxStreamsPerAddress))
        {
            Interlocked.Decrement(ref open);
            lease = Lease.None;
            return Refusal(StatusCodes.Status429TooManyRequests,
                $"At most {settings.MaxStreamsPerAddress} streams are open from one address; close one first.");
        }
        return null;
    }

    private static bool Take(ConcurrentDictionary<string, int> counts, string key, int max)
    {
        if (counts.AddOrUpdate(key, 1, static (_, n) => n + 1) <= max)
        {
            return true;
        }
        Release(counts, key);
        return false;
    }

    private static void Release(ConcurrentDictionary<string, int> counts, string key)
    {
        var left = counts.AddOrUpdate(key, 0, static (_, n) => n - 1);
        if (left <= 0)
        {
            // Removed only while still at zero: a stream opened meanwhile keeps its count.
            counts.TryRemove(new KeyValuePair<string, int>(key, left));
        }
    }

    private static IResult Refusal(int status, string detail) => new RefusalResult(status, detail);

    /// <summary>A stream's slot: its address, and once known its installation; disposing frees them.</summary>
    public sealed class Lease : IDisposable
    {
        public static readonly Lease None = new(null, "");

        private readonly StreamSlots? slots;
        private readonly string address;
        private string? installation;
        private int disposed;

        internal Lease(StreamSlots? slots, string address)
        {
            this.slots = slots;
            this.address = address;
        }

        /// <summary>Counts the stream against its installation; the refusal to answer when it has its most (null when counted).</summary>
        public IResult? TryAddInstallation(string installationId)
        {
            if (slots is null || installation is not null)
            {
                return null;
            }
            var max = slots.settings.MaxStreamsPerInstallation;
            if (!Take(slots.byInstallation, installationId, max))
            {
                return Refusal(StatusCodes.Status429TooManyRequests, $"At most {max} streams are open for one installation; close one first.");
            }
            installation = installationId;
            return null;
        }

        public void Dispose()
        {
            if (slots is null || Interlocked.Exchange(ref disposed, 1) == 1)
            {
                return;
            }
            if (installation is not null)
            {
                Release(slots.byInstallation, installation);
            }
            Release(slots.byAddress, address);
            Interlocked.Decrement(ref slots.open);
        }
    }

    private sealed class RefusalResult(int status, string detail) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            RequestLogMiddleware.SetReason(httpContext, detail);
            RetryAfter.Set(httpContext.Response, RetryAfterTime);
            return TypedResults.Problem(detail, statusCode: status).ExecuteAsync(httpContext);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Streams: at most {Total} at once (open-file limit {FileLimit}, connections {Connections})")]
    private static partial void LogBudget(ILogger logger, int total, string fileLimit, string connections);
}
