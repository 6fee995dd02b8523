namespace Flingdeck.Server.Storage;

/// <summary>
/// Read-mostly figures for operators and bulk readers: a pack's aggregates, activity per day, the
/// instances sharing the database and recent push messages. Same rules as <see cref="IServerStore"/>:
/// parameterised SQL only, <see cref="StoreUnavailableException"/> when the database is unreachable.
/// </summary>
public interface IReportStore
{
    /// <summary>
    /// Every aggregate whose vote key is <paramref name="prefix"/> (compared exactly, case included) followed by a card number
    /// of 1 to <paramref name="maxNumber"/> in canonical form: at most that many, none left out.
    /// </summary>
    Task<IReadOnlyList<KeyedVoteCounts>> GetCardAggregatesAsync(string prefix, int maxNumber, CancellationToken ct);

    /// <summary>Sign-ups per UTC day (days since 1970-01-01) from <paramref name="sinceDay"/> on.</summary>
    Task<IReadOnlyList<DayCount>> CountSignUpsByDayAsync(long sinceDay, CancellationToken ct);

    /// <summary>Votes cast per UTC day from <paramref name="sinceDay"/> on.</summary>
    Task<IReadOnlyList<DayCount>> CountVotesByDayAsync(long sinceDay, CancellationToken ct);

    /// <summary>Adds to a day's vote count (the service flushes its counts every few seconds).</summary>
    Task AddVotesOnDayAsync(long day, long votes, CancellationToken ct);

    /// <summary>Records that an instance is alive, with its open push streams.</summary>
    Task RecordInstanceAsync(InstanceBeat beat, CancellationToken ct);

    /// <summary>Instances seen at or after <paramref name="sinceMs"/>, most recently seen first.</summary>
    Task<IReadOnlyList<InstanceBeat>> ListInstancesAsync(long sinceMs, CancellationToken ct);

    /// <summary>Stores a console session until <paramref name="expiresMs"/>, and drops the sessions expired by <paramref name="nowMs"/>.</summary>
    Task CreateConsoleSessionAsync(string idHash, long expiresMs, long nowMs, CancellationToken ct);

    /// <summary>Whether the console session is stored and unexpired at <paramref name="nowMs"/>.</summary>
    Task<bool> IsConsoleSessionAsync(string idHash, long nowMs, CancellationToken ct);

    /// <summary>Ends a console session (sign-out); idempotent.</summary>
    Task EndConsoleSessionAsync(string idHash, CancellationToken ct);

    /// <summary>Unexpired push messages, newest first.</summary>
    Task<IReadOnlyList<PushMessageSummary>> ListRecentMessagesAsync(long nowMs, int limit, CancellationToken ct);
}
