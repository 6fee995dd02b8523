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

    /// <summary>
    /// Exchanges a refresh token: the user owning it, or null when it is unknown, revoked or unused since
    /// before <paramref name="unusedBeforeMs"/>. The current token is replaced by <paramref name="nextHash"/>
    /// and stays acceptable until <paramref name="graceUntilMs"/>, answering again as long as that replacement is current.
    /// </summary>
    Task<string?> UseRefreshTokenAsync(string hash, string nextHash, long nowMs, long unusedBeforeMs, long graceUntilMs, CancellationToken ct);

    /// <summary>Revokes the sign-in of the user holding the token (current, or replaced within its grace window).</summary>
    Task<bool> RevokeRefreshTokenAsync(string hash, long nowMs, CancellationToken ct);

    Task<bool> RevokeRefreshTokensAsync(string uid, CancellationToken ct);

    /// <summary>
    /// Revokes the sign-in whose current refresh token is one of <paramref name="successorHashes"/> (the tokens that
    /// replaced a token presented again); false when none is. Looks first, so an unknown token writes nothing.
    /// </summary>
    Task<bool> RevokeRefreshFamilyAsync(IReadOnlyList<string> successorHashes, CancellationToken ct);

    /// <summary>The counters of a vote key, or null while nobody has voted on it.</summary>
    Task<VoteCounts?> GetAggregateAsync(string voteKey, CancellationToken ct);

    /// <summary>
    /// The counters of a vote key as <see cref="GetAggregateAsync"/> reads them, or as a read of a moment ago found
    /// them, provided no vote on the key was answered by this process since.
    /// </summary>
    Task<VoteCounts?> GetRecentAggregateAsync(string voteKey, CancellationToken ct);

    /// <summary>The user's vote on a key, or null when there is none.</summary>
    Task<bool?> GetVoteAsync(string voteKey, string uid, CancellationToken ct);

    /// <summary>
    /// Stores the user's vote and adjusts the key's counters in the same transaction: a new vote adds
    /// one, a changed vote moves one, an identical vote changes nothing. Answers the key's counters from the
    /// write's own statements, so a vote costs no second read.
    /// </summary>
    Task<VoteOutcome> PutVoteAsync(string voteKey, string uid, bool positive, CancellationToken ct);

    Task CreateInstallationAsync(string installationId, string registrationTokenHash, long nowMs, CancellationToken ct);

    /// <summary>The installation owning the registration token, or null (also when it last connected before <paramref name="seenSinceMs"/>).</summary>
    Task<string?> FindInstallationAsync(string registrationTokenHash, long seenSinceMs, CancellationToken ct);

    /// <summary>Records that the installation connected now.</summary>
    Task TouchInstallationAsync(string installationId, long nowMs, CancellationToken ct);

    /// <summary>
    /// Idempotent; a new subscription receives messages published after it. False when the installation
    /// already has <paramref name="maxTopics"/> other topics (nothing is stored).
    /// </summary>
    Task<bool> SubscribeAsync(string installationId, string topic, long nowMs, int maxTopics, CancellationToken ct);

    /// <summary>Removes installations last connected before <paramref name="seenBeforeMs"/>, with their subscriptions.</summary>
    Task<int> ExpireInstallationsAsync(long seenBeforeMs, CancellationToken ct);

    /// <summary>Writes one row; throws <see cref="StoreUnavailableException"/> when the database refuses writes.</summary>
    Task ProbeWriteAsync(long nowMs, CancellationToken ct);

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
