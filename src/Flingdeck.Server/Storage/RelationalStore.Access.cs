using System.Data.Common;

namespace Flingdeck.Server.Storage;

/// <summary>
/// Refresh-token rotation, push installations' last connection and the write probe of the health check;
/// the same SQL in SQLite and PostgreSQL. Tables of their own, so a database of an earlier version needs
/// no change to its existing tables.
/// </summary>
internal abstract partial class RelationalStore
{
    private static readonly string[] AccessSchemaStatements =
    [
        // The refresh token a user holds now, when it was last handed out, and the one it replaced, which a
        // retried exchange may still present until previous_until.
        "CREATE TABLE IF NOT EXISTS refresh_tokens (uid TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, " +
            "used_at BIGINT NOT NULL, previous_hash TEXT UNIQUE, previous_until BIGINT)",
        // When an installation last connected; an installation without a row counts from its creation.
        "CREATE TABLE IF NOT EXISTS push_installation_seen (installation_id TEXT PRIMARY KEY, seen_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS health_probe (id INTEGER PRIMARY KEY, checked_at BIGINT NOT NULL)",
    ];

    private const string InstallationSeenAt = "COALESCE((SELECT s.seen_at FROM push_installation_seen s WHERE s.installation_id = i.id), i.created_at)";

    public Task<string?> UseRefreshTokenAsync(
        string hash, string nextHash, long nowMs, long unusedBeforeMs, long graceUntilMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The current token: rotate it, keeping it acceptable for a retry until graceUntilMs.
            if (await ScalarAsync(connection, transaction,
                    "SELECT t.uid FROM refresh_tokens t JOIN users u ON u.uid = t.uid " +
                    "WHERE t.token_hash = @hash AND t.used_at >= @unused AND u.revoked = FALSE", ct,
                    ("hash", hash), ("unused", unusedBeforeMs)) is string uid
                && await ExecuteAsync(connection, transaction,
                    "UPDATE refresh_tokens SET previous_hash = @hash, previous_until = @grace, token_hash = @next, used_at = @now " +
                    "WHERE uid = @uid AND token_hash = @hash", ct,
                    ("hash", hash), ("grace", graceUntilMs), ("next", nextHash), ("now", nowMs), ("uid", uid)) == 1)
            {
                return uid;
            }
            // A token of a user signed up before rotation existed: rotate it into refresh_tokens.
            if (await ScalarAsync(connection, transaction,
                    "SELECT u.uid FROM users u WHERE u.refresh_hash = @hash AND u.revoked = FALSE " +
                    "AND NOT EXISTS (SELECT 1 FROM refresh_tokens t WHERE t.uid = u.uid)", ct, ("hash", hash)) is string legacy
                && await ExecuteAsync(connection, transaction,
                    "INSERT INTO refresh_tokens (uid, token_hash, used_at, previous_hash, previous_until) " +
                    "VALUES (@uid, @next, @now, @hash, @grace) ON CONFLICT (uid) DO NOTHING", ct,
                    ("uid", legacy), ("next", nextHash), ("now", nowMs), ("hash", hash), ("grace", graceUntilMs)) == 1)
            {
                return legacy;
            }
            // The token just replaced, presented again within the grace window (a retry, or a race lost above).
            return await ScalarAsync(connection, transaction,
                "SELECT t.uid FROM refresh_tokens t JOIN users u ON u.uid = t.uid " +
                "WHERE t.previous_hash = @hash AND t.previous_until > @now AND t.token_hash = @next AND u.revoked = FALSE", ct,
                ("hash", hash), ("now", nowMs), ("next", nextHash)) as string;
        }, ct);

    public Task<bool> RevokeRefreshTokenAsync(string hash, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "UPDATE users SET revoked = TRUE WHERE revoked = FALSE AND (uid IN (SELECT uid FROM refresh_tokens " +
            "WHERE token_hash = @hash OR (previous_hash = @hash AND previous_until > @now)) " +
            "OR (refresh_hash = @hash AND NOT EXISTS (SELECT 1 FROM refresh_tokens t WHERE t.uid = users.uid)))", ct,
            ("hash", hash), ("now", nowMs)) > 0, ct);

    public async Task<bool> RevokeRefreshFamilyAsync(IReadOnlyList<string> successorHashes, CancellationToken ct)
    {
        var names = string.Join(", ", successorHashes.Select((_, i) => "@h" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var parameters = successorHashes.Select((hash, i) => ("h" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)hash)).ToArray();
        var uid = await ReadAsync(async connection => await ScalarAsync(connection, null,
            $"SELECT t.uid FROM refresh_tokens t JOIN users u ON u.uid = t.uid WHERE u.revoked = FALSE AND t.token_hash IN ({names})",
            ct, parameters) as string, ct);
        return uid is not null && await RevokeRefreshTokensAsync(uid, ct);
    }

    public Task<string?> FindInstallationAsync(string registrationTokenHash, long seenSinceMs, CancellationToken ct) =>
        ReadAsync(async connection => await ScalarAsync(connection, null,
            $"SELECT i.id FROM push_installations i WHERE i.token_hash = @hash AND {InstallationSeenAt} >= @since", ct,
            ("hash", registrationTokenHash), ("since", seenSinceMs)) as string, ct);

    private StatementBatcher<InstallationTouch, bool>? touches;

    /// <summary>
    /// Written together with the other touches waiting at the time (streams open in bursts: after a restart every
    /// client reconnects at once), one write for many; the write is not cancelled by one departing client.
    /// </summary>
    public Task TouchInstallationAsync(string installationId, long nowMs, CancellationToken ct) =>
        LazyInitializer.EnsureInitialized(ref touches,
                () => new StatementBatcher<InstallationTouch, bool>(TouchInstallationsAsync, concurrency: 2, maxBatch: 256, SameInstallation.Instance))
            .RunAsync(new InstallationTouch(installationId, nowMs));

    /// <summary>Writes a batch of touches, at most one per installation, in one transaction.</summary>
    protected virtual Task<bool[]> TouchInstallationsAsync(IReadOnlyList<InstallationTouch> batch) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction, TouchStatement, ("id", ""), ("now", 0L));
            foreach (var touch in batch)
            {
                command.Parameters[0].Value = touch.InstallationId;
                command.Parameters[1].Value = touch.NowMs;
                await command.ExecuteNonQueryAsync(CancellationToken.None);
            }
            return new bool[batch.Count];
        }, CancellationToken.None);

    /// <summary>An installation that connected at <see cref="NowMs"/>.</summary>
    protected internal readonly record struct InstallationTouch(string InstallationId, long NowMs);

    /// <summary>One batch holds one touch per installation: an upsert statement may change a row only once.</summary>
    private sealed class SameInstallation : IEqualityComparer<InstallationTouch>
    {
        public static readonly SameInstallation Instance = new();

        public bool Equals(InstallationTouch x, InstallationTouch y) => string.Equals(x.InstallationId, y.InstallationId, StringComparison.Ordinal);

        public int GetHashCode(InstallationTouch touch) => StringComparer.Ordinal.GetHashCode(touch.InstallationId);
    }

    public Task<bool> SubscribeAsync(string installationId, string topic, long nowMs, int maxTopics, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Touching the installation first also queues its concurrent subscriptions on that row.
            await ExecuteAsync(connection, transaction, TouchStatement, ct, ("id", installationId), ("now", nowMs));
            await ExecuteAsync(connection, transaction,
                "INSERT INTO push_subscriptions (installation_id, topic, since_id, created_at) " +
                "SELECT @id, @topic, (SELECT COALESCE(MAX(id), 0) FROM push_messages), @now " +
                "WHERE (SELECT COUNT(*) FROM push_subscriptions WHERE installation_id = @id) < @max " +
                "ON CONFLICT (installation_id, topic) DO NOTHING", ct,
                ("id", installationId), ("topic", topic), ("now", nowMs), ("max", maxTopics));
            return await ScalarAsync(connection, transaction,
                "SELECT 1 FROM push_subscriptions WHERE installation_id = @id AND topic = @topic", ct,
                ("id", installationId), ("topic", topic)) is not null;
        }, ct);

    /// <summary>Removes installations (and their subscriptions) last connected before <paramref name="seenBeforeMs"/>.</summary>
    public Task<int> ExpireInstallationsAsync(long seenBeforeMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var expired = $"SELECT i.id FROM push_installations i WHERE {InstallationSeenAt} < @before";
            await ExecuteAsync(connection, transaction,
                $"DELETE FROM push_subscriptions WHERE installation_id IN ({expired})", ct, ("before", seenBeforeMs));
            var removed = await ExecuteAsync(connection, transaction,
                $"DELETE FROM push_installations WHERE id IN ({expired})", ct, ("before", seenBeforeMs));
            await ExecuteAsync(connection, transaction,
                "DELETE FROM push_installation_seen WHERE installation_id NOT IN (SELECT id FROM push_installations)", ct);
            return removed;
        }, ct);

    /// <summary>Writes one row, so the health check sees whether the database takes writes, not only reads.</summary>
    public Task ProbeWriteAsync(long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "INSERT INTO health_probe (id, checked_at) VALUES (1, @now) " +
            "ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at", ct, ("now", nowMs)), ct);

    private const string TouchStatement =
        "INSERT INTO push_installation_seen (installation_id, seen_at) VALUES (@id, @now) " +
        "ON CONFLICT (installation_id) DO UPDATE SET seen_at = excluded.seen_at";
}
