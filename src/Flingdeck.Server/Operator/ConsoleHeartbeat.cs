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

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        do
        {
            await BeatAsync(stoppingToken);
        }
        while (await WaitAsync(timer, stoppingToken));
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

    private async Task BeatAsync(CancellationToken ct)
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

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Console heartbeat: the database is unavailable; trying again later")]
    private static partial void LogUnavailable(ILogger logger);
}
