using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Wakes this process's room streams when another process changes their room: PostgreSQL's LISTEN (one connection
/// per process) names the room at once, and a slow safety poll per process (rooms changed since its last look,
/// every <see cref="ServerOptions.RoomPollSeconds"/>) catches a lost notification or another process on the same
/// SQLite file. It also runs the rooms' expiry. An idle stream itself never asks the database anything.
/// </summary>
internal sealed partial class RoomWakeService(
    IRoomStore store, RoomSignal signal, RoomExpiry expiry, TimeProvider time, IOptions<ServerOptions> options, ILogger<RoomWakeService> logger)
    : BackgroundService
{
    private static readonly TimeSpan ListenRetry = TimeSpan.FromSeconds(2);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(ListenAsync(stoppingToken), PollAsync(stoppingToken));

    private async Task ListenAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await store.ListenForRoomsAsync(signal.Notify, ct);
                return;
            }
            catch (StoreUnavailableException e)
            {
                LogListenerLost(logger, e.InnerException?.Message ?? e.Message);
                // Whatever changed meanwhile is looked at once more by every stream.
                signal.NotifyAll();
            }
            try
            {
                await Task.Delay(ListenRetry, time, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task PollAsync(CancellationToken ct)
    {
        var period = TimeSpan.FromSeconds(Math.Max(1, options.Value.RoomPollSeconds));
        // One timer for the service's life: an idle look (no room changed, no expiry due) allocates nothing.
        using var timer = new PeriodicTimer(period, time);
        // A change commits a little after its time was taken: each look goes back one period further than needed.
        var since = time.GetUtcNow().ToUnixTimeMilliseconds();
        while (true)
        {
            try
            {
                if (!await timer.WaitForNextTickAsync(ct)) return;
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                await LookAsync(since - (long)period.TotalMilliseconds, ct);
                since = now;
            }
            catch (StoreUnavailableException)
            {
                // The next look tries again.
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One look of the safety poll: wakes the streams of the rooms changed since then, and runs the expiry when due.</summary>
    internal async Task LookAsync(long sinceMs, CancellationToken ct)
    {
        var changed = await store.GetChangedRoomsAsync(sinceMs, ct);
        for (int i = 0; i < changed.Count; i++)
        {
            signal.Notify(changed[i]);
        }
        await expiry.RunIfDueAsync(ct);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room listener lost its database connection ({Reason}); listening again")]
    private static partial void LogListenerLost(ILogger logger, string reason);
}
