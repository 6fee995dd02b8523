using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Push;

/// <summary>
/// Wakes this process's push streams when a message is published anywhere: the store's listener (PostgreSQL's
/// LISTEN, one connection per process) hears other instances, publications of this process wake the streams
/// directly, and one slow safety poll per process (the newest message id, every
/// <see cref="ServerOptions.PushPollSeconds"/>) catches anything a lost notification missed. An idle stream
/// itself never asks the database anything.
/// </summary>
internal sealed partial class PushWakeService(
    IServerStore store, PushSignal signal, PushListenerState listener, TimeProvider time, IOptions<ServerOptions> options,
    ILogger<PushWakeService> logger)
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
                // The store calls back once LISTEN is in effect, and at every publication after that.
                await store.ListenForPublicationsAsync(() =>
                {
                    listener.Set(ListenerState.Listening);
                    signal.Notify();
                }, ct);
                if (!ct.IsCancellationRequested)
                {
                    // Returned without being stopped: this store has nobody else to hear.
                    listener.Set(ListenerState.NotNeeded);
                    return;
                }
            }
            catch (StoreUnavailableException e)
            {
                listener.Set(ListenerState.Connecting);
                LogListenerLost(logger, e.InnerException?.Message ?? e.Message);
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
        var period = TimeSpan.FromSeconds(Math.Max(1, options.Value.PushPollSeconds));
        // One timer for the service's life: a look that finds nothing new allocates nothing.
        using var timer = new PeriodicTimer(period, time);
        long? last = null;
        while (true)
        {
            try
            {
                last = await LookAsync(last, ct);
            }
            catch (StoreUnavailableException)
            {
                // The next look tries again; streams keep their cursors.
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                if (!await timer.WaitForNextTickAsync(ct)) return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One look of the safety poll: the newest message id, waking the streams when it moved since <paramref name="last"/>.</summary>
    internal async ValueTask<long> LookAsync(long? last, CancellationToken ct)
    {
        var newest = await store.GetLastMessageIdAsync(ct);
        if (last is { } seen && newest != seen)
        {
            signal.Notify();
        }
        return newest;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Push listener lost its database connection ({Reason}); listening again")]
    private static partial void LogListenerLost(ILogger logger, string reason);
}
