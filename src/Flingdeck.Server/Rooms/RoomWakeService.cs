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
        // A change commits a little after its time was taken: each look goes back one period further than needed.
        var since = time.GetUtcNow().ToUnixTimeMilliseconds();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(period, time, ct);
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                foreach (var code in await store.GetChangedRoomsAsync(since - (long)period.TotalMilliseconds, ct))
                {
                    signal.Notify(code);
                }
                since = now;
                await expiry.RunIfDueAsync(ct);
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room listener lost its database connection ({Reason}); listening again")]
    private static partial void LogListenerLost(ILogger logger, string reason);
}
