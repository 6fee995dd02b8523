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
        await FlushVotesAsync(cancellationToken);
    }

    private async Task BeatAsync(CancellationToken ct)
    {
        try
        {
            await store.RecordInstanceAsync(
                new InstanceBeat(instance.Id, instance.StartedMs, time.GetUtcNow().ToUnixTimeMilliseconds(), instance.OpenStreams), ct);
            await FlushVotesAsync(ct);
        }
        catch (StoreUnavailableException)
        {
            LogUnavailable(logger);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    private async Task FlushVotesAsync(CancellationToken ct)
    {
        var taken = votes.Take();
        for (var i = 0; i < taken.Count; i++)
        {
            try
            {
                await store.AddVotesOnDayAsync(taken[i].Key, taken[i].Value, ct);
            }
            catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException)
            {
                for (var j = i; j < taken.Count; j++)
                {
                    votes.Restore(taken[j].Key, taken[j].Value);
                }
                return;
            }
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
