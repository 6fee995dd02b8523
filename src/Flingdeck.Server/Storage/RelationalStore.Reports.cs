using System.Data.Common;

namespace Flingdeck.Server.Storage;

internal abstract partial class RelationalStore
{
    /// <summary>Tables of the report figures; the same SQL in SQLite and PostgreSQL.</summary>
    private static readonly string[] ReportSchemaStatements =
    [
        "CREATE TABLE IF NOT EXISTS activity_days (day BIGINT PRIMARY KEY, votes BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS server_instances (id TEXT PRIMARY KEY, started_at BIGINT NOT NULL, " +
        "seen_at BIGINT NOT NULL, open_streams BIGINT NOT NULL)",
        // Operator console sessions by the SHA-256 of their id, so every instance sees a sign-out and a restart keeps it.
        "CREATE TABLE IF NOT EXISTS console_sessions (id_hash TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)",
    ];

    /// <summary>
    /// 24 * 60 * 60 * 1000. Dividing a time by it drops the remainder: 172_800_005 / 86_400_000 is
    /// day 2.
    /// </summary>
    private const long DayMs = 86_400_000;

    /// <summary>
    /// The counters (key, positive, negative) of the vote keys that are @prefix followed by a card number of 1 to @max
    /// in canonical form, all of them: the filter is in the statement, so keys of another case, with a leading zero,
    /// a number past the pack or any other tail cannot crowd a card out. @start and @end bound the keys that begin
    /// with @prefix (compared by bytes, as SQLite's default collation does), so the key index finds them; @from is
    /// where the number begins (1-based, in characters as the statement counts them).
    /// </summary>
    protected virtual string CardAggregatesQuery =>
        "SELECT vote_key, positive, negative FROM aggregates WHERE vote_key >= @start AND vote_key < @end " +
        "AND length(vote_key) - @from < " + Tree.VoteKey.MaxNumberDigits + " AND substr(vote_key, @from) GLOB '[1-9]*' " +
        "AND substr(vote_key, @from) NOT GLOB '*[^0-9]*' AND CAST(substr(vote_key, @from) AS INTEGER) <= @max";

    public Task<IReadOnlyList<KeyedVoteCounts>> GetCardAggregatesAsync(string prefix, int maxNumber, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<KeyedVoteCounts>>(async connection =>
        {
            // The prefix ends in "_"; every key that begins with it sorts before the prefix with that "_" raised by one.
            var end = prefix[..^1] + (char)(prefix[^1] + 1);
            await using var command = Command(connection, null, CardAggregatesQuery,
                ("start", prefix), ("end", end), ("pattern", EscapeLike(prefix) + "%"), ("from", prefix.EnumerateRunes().Count() + 1), ("max", maxNumber));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var rows = new List<KeyedVoteCounts>();
            while (await reader.ReadAsync(ct))
            {
                rows.Add(new KeyedVoteCounts(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
            return rows;
        }, ct);

    /// <summary>
    /// The bound is the first millisecond of sinceDay, so that day is counted in full: day 2 gives
    /// 172_800_000. GROUP BY 1 and ORDER BY 1 mean the first selected column, the day. A day
    /// without sign-ups has no row, not a zero.
    /// </summary>
    public Task<IReadOnlyList<DayCount>> CountSignUpsByDayAsync(long sinceDay, CancellationToken ct) =>
        ReadAsync(connection => DayCountsAsync(connection,
            "SELECT created_at / @dayMs, COUNT(*) FROM users WHERE created_at >= @since GROUP BY 1 ORDER BY 1",
            ct, ("dayMs", DayMs), ("since", sinceDay * DayMs)), ct);

    /// <summary>
    /// The table already holds day numbers, so sinceDay is compared without conversion. Days on
    /// which no votes were recorded are missing from the list.
    /// </summary>
    public Task<IReadOnlyList<DayCount>> CountVotesByDayAsync(long sinceDay, CancellationToken ct) =>
        ReadAsync(connection => DayCountsAsync(connection,
            "SELECT day, votes FROM activity_days WHERE day >= @since ORDER BY day", ct, ("since", sinceDay)), ct);

    /// <summary>
    /// Adds to the day's total and does not replace it: 5 stored and 3 passed gives 8. Pass only
    /// votes not yet reported, since repeating a call counts them again.
    /// </summary>
    public Task AddVotesOnDayAsync(long day, long votes, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "INSERT INTO activity_days (day, votes) VALUES (@day, @votes) " +
            "ON CONFLICT (day) DO UPDATE SET votes = activity_days.votes + excluded.votes",
            ct, ("day", day), ("votes", votes)), ct);

    public virtual Task RecordInstanceAsync(InstanceBeat beat, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) => await ExecuteAsync(connection, transaction,
            "INSERT INTO server_instances (id, started_at, seen_at, open_streams) VALUES (@id, @started, @seen, @streams) " +
            "ON CONFLICT (id) DO UPDATE SET seen_at = excluded.seen_at, open_streams = excluded.open_streams",
            ct, ("id", beat.Id), ("started", beat.StartedMs), ("seen", beat.SeenMs), ("streams", beat.OpenStreams)), ct);

    /// <summary>
    /// Instances seen at or after sinceMs, the latest seen first. Older rows are filtered out here,
    /// not deleted.
    /// </summary>
    public Task<IReadOnlyList<InstanceBeat>> ListInstancesAsync(long sinceMs, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<InstanceBeat>>(async connection =>
        {
            await using var command = Command(connection, null,
                "SELECT id, started_at, seen_at, open_streams FROM server_instances WHERE seen_at >= @since ORDER BY seen_at DESC",
                ("since", sinceMs));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var rows = new List<InstanceBeat>();
            while (await reader.ReadAsync(ct))
            {
                rows.Add(new InstanceBeat(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
            }
            return rows;
        }, ct);

    /// <summary>
    /// A message expiring exactly at nowMs is left out, the same boundary at which PublishAsync
    /// deletes it. The newest id comes first.
    /// </summary>
    public Task<IReadOnlyList<PushMessageSummary>> ListRecentMessagesAsync(long nowMs, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PushMessageSummary>>(async connection =>
        {
            await using var command = Command(connection, null,
                "SELECT id, topic, title, body, created_at, expires_at FROM push_messages WHERE expires_at > @now " +
                "ORDER BY id DESC LIMIT @limit", ("now", nowMs), ("limit", limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var rows = new List<PushMessageSummary>();
            while (await reader.ReadAsync(ct))
            {
                // The title may be NULL, and GetString fails on NULL, so it is checked first.
                rows.Add(new PushMessageSummary(reader.GetInt64(0), reader.GetString(1),
                    reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5)));
            }
            return rows;
        }, ct);

    /// <summary>
    /// The SQL must select the day first and the count second, both as integers. Rows keep the
    /// order the SQL gives them.
    /// </summary>
    private static async Task<IReadOnlyList<DayCount>> DayCountsAsync(
        DbConnection connection, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<DayCount>();
        while (await reader.ReadAsync(ct))
        {
            rows.Add(new DayCount(reader.GetInt64(0), reader.GetInt64(1)));
        }
        return rows;
    }

    /// <summary>
    /// The backslash has to be doubled first. Done last, it would double the ones added for % and
    /// _, turning "%" into "\\%": a literal backslash and a live wildcard. The escape character
    /// must stay the one named in PrefixAggregateQuery.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal);
}
