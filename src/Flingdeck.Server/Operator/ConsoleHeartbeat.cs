using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Operator;

/// <summary>
/// Every few seconds: tells the database this instance is alive (with its open streams) and adds the
/// votes counted since the last time to their days. Counts that could not be stored are kept for the next try.
/// </summary>
internal sealed partial class ConsoleHeartbeat(
    IReportStore store, ServerInstance instance, VoteActivity votes, TimeProvider time, ILogger<ConsoleHeartbeat> logger)
    : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    // One timer and one state machine for the service's life: a beat with nothing to say allocates nothing.
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        while (true)
        {
            await BeatAsync(stoppingToken);
            try
            {
                if (!await timer.WaitForNextTickAsync(stoppingToken)) return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try
        {
            await votes.FlushAsync(store, cancellationToken);
        }
        catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException or ObjectDisposedException)
        {
            // Shutting down without a database (or after it closed): the last few seconds of counts are lost.
            LogUnavailable(logger);
        }
    }

    /// <summary>One beat: this instance's row, then the votes counted since the last one.</summary>
    internal async Task BeatAsync(CancellationToken ct)
    {
        try
        {
            await store.RecordInstanceAsync(
                new InstanceBeat(instance.Id, instance.StartedMs, time.GetUtcNow().ToUnixTimeMilliseconds(), instance.OpenStreams), ct);
            await votes.FlushAsync(store, ct);
        }
        catch (StoreUnavailableException)
        {
            LogUnavailable(logger);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Console heartbeat: the database is unavailable; trying again later")]
    private static partial void LogUnavailable(ILogger logger);
}
