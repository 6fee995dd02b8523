/*
 * Keeps console sign-ins as rows of a hashed id and an expiry time: creating a session inserts a
 * row, checking one looks for a row that has not expired, and ending one deletes it.
 */
namespace Flingdeck.Server.Storage;

/// <summary>The operator console's sessions; the same SQL in SQLite and PostgreSQL (the table is made with the report tables).</summary>
internal abstract partial class RelationalStore
{
    public Task CreateConsoleSessionAsync(string idHash, long expiresMs, long nowMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Housekeeping in the same transaction as the insert; the check below compares the
            // expiry itself, so it does not depend on this.
            await ExecuteAsync(connection, transaction, "DELETE FROM console_sessions WHERE expires_at <= @now", ct, ("now", nowMs));
            return await ExecuteAsync(connection, transaction,
                "INSERT INTO console_sessions (id_hash, expires_at) VALUES (@hash, @expires)", ct,
                ("hash", idHash), ("expires", expiresMs));
        }, ct);

    /// <summary>
    /// A session that expires exactly at nowMs is already over, matching the &lt;= of the clean-up.
    /// </summary>
    public Task<bool> IsConsoleSessionAsync(string idHash, long nowMs, CancellationToken ct) =>
        ReadAsync(async connection => await ScalarAsync(connection, null,
            "SELECT 1 FROM console_sessions WHERE id_hash = @hash AND expires_at > @now", ct,
            ("hash", idHash), ("now", nowMs)) is not null, ct);

    public Task EndConsoleSessionAsync(string idHash, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "DELETE FROM console_sessions WHERE id_hash = @hash", ct, ("hash", idHash)), ct);
}
