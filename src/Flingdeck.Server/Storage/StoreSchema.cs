namespace Flingdeck.Server.Storage;

/// <summary>
/// The version of the database's tables, kept in the table <c>schema_version</c>. Every version only added tables
/// (and, on PostgreSQL, moved counters into shards at start), so a database of any earlier version opens as it is
/// and gets the rest at start; one written by a newer version is refused. A change to the tables adds a line here:
/// <list type="number">
/// <item>users, votes, aggregates, push installations, messages and subscriptions</item>
/// <item>activity_days and server_instances (the operator console)</item>
/// <item>aggregate_shards (PostgreSQL: counters in shards)</item>
/// <item>refresh_tokens, push_installation_seen and health_probe</item>
/// <item>rooms, room_phones and room_events</item>
/// <item>console_sessions</item>
/// <item>schema_version itself</item>
/// </list>
/// </summary>
internal static class StoreSchema
{
    public const int Version = 7;

    public const string VersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (id INTEGER PRIMARY KEY, version INTEGER NOT NULL, upgraded_at BIGINT NOT NULL)";

    public const string ReadVersion = "SELECT version FROM schema_version WHERE id = 1";

    public const string WriteVersion =
        "INSERT INTO schema_version (id, version, upgraded_at) VALUES (1, @version, @now) " +
        "ON CONFLICT (id) DO UPDATE SET version = excluded.version, upgraded_at = excluded.upgraded_at " +
        "WHERE schema_version.version < excluded.version";

    public static string NewerMessage(long found) =>
        $"The database was written by a newer version of the service (schema {found}; this one knows up to {Version}): " +
        "run the newer service, or restore a backup made with this one.";
}
