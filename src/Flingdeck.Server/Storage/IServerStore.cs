namespace Flingdeck.Server.Storage;

/// <summary>
/// Everything the service keeps: users, the vote tree and push topics. Implementations create their
/// schema on start, use parameterised SQL only, and throw <see cref="StoreUnavailableException"/>
/// when a lock or the connection fails; a write either happens whole or not at all.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Checks that the database answers.</summary>
    Task PingAsync(CancellationToken ct);

    Task CreateUserAsync(string uid, string refreshTokenHash, long nowMs, CancellationToken ct);

    /// <summary>The user owning the refresh token, or null when it is unknown or revoked.</summary>
    Task<string?> FindUserByRefreshTokenAsync(string refreshTokenHash, CancellationToken ct);

    Task<bool> RevokeRefreshTokensAsync(string uid, CancellationToken ct);

    /// <summary>The counters of a vote key, or null while nobody has voted on it.</summary>
    Task<VoteCounts?> GetAggregateAsync(string voteKey, CancellationToken ct);

    /// <summary>The user's vote on a key, or null when there is none.</summary>
    Task<bool?> GetVoteAsync(string voteKey, string uid, CancellationToken ct);

    /// <summary>
    /// Stores the user's vote and adjusts the key's counters in the same transaction: a new vote adds
    /// one, a changed vote moves one, an identical vote changes nothing.
    /// </summary>
    Task<VoteChange> PutVoteAsync(string voteKey, string uid, bool positive, CancellationToken ct);

    Task CreateInstallationAsync(string installationId, string registrationTokenHash, long nowMs, CancellationToken ct);

    /// <summary>The installation owning the registration token, or null.</summary>
    Task<string?> FindInstallationAsync(string registrationTokenHash, CancellationToken ct);

    /// <summary>Idempotent; a new subscription receives messages published after it.</summary>
    Task SubscribeAsync(string installationId, string topic, long nowMs, CancellationToken ct);

    /// <summary>Idempotent.</summary>
    Task UnsubscribeAsync(string installationId, string topic, CancellationToken ct);

    /// <summary>Stores a message, drops expired ones, and returns the new message's event id.</summary>
    Task<long> PublishAsync(NewPushMessage message, CancellationToken ct);

    /// <summary>The id of the newest message ever published (0 when none), for the process's safety poll.</summary>
    Task<long> GetLastMessageIdAsync(CancellationToken ct);

    /// <summary>
    /// Calls <paramref name="published"/> whenever a message is published by any process sharing the database,
    /// until <paramref name="ct"/> is cancelled; a store that cannot hear other processes returns at once.
    /// Throws <see cref="StoreUnavailableException"/> when the connection fails (the caller listens again).
    /// </summary>
    Task ListenForPublicationsAsync(Action published, CancellationToken ct);

    /// <summary>Unexpired messages after <paramref name="afterId"/> on topics the installation subscribes to, oldest first.</summary>
    Task<IReadOnlyList<StoredPushMessage>> GetPendingMessagesAsync(
        string installationId, long afterId, long nowMs, int limit, CancellationToken ct);
}
