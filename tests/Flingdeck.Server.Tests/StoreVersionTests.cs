/*
 * Builds databases by hand as earlier versions had them, starts the service on them and checks
 * through the API that the old user, votes and waiting message still work. EarlierTables and
 * EarlierRows supply the SQL for a storage kind and version, and small helpers run it on SQLite or
 * PostgreSQL before the host starts, since the upgrade happens at that start. A second test marks
 * a database as one version newer than the code knows and checks that the service refuses it and
 * leaves its data unchanged.
 */
using System.Net;
using System.Net.Http.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Flingdeck.Server.Tests;

/// <summary>
/// SQLite and PostgreSQL databases as each earlier version of the service left them (the tables as those versions created them,
/// a user, votes and a waiting push message), opened by this one: nothing lost, the version recorded.
/// </summary>
public sealed class StoreVersionTests
{
    /// <summary>
    /// The tests present these plain tokens to the service, while the rows hold their hashes from
    /// TokenService.Hash, so both sides have to use the same text.
    /// </summary>
    private const string RefreshToken = "refresh-token-of-an-old-user";
    private const string RegistrationToken = "registration-token-of-an-old-device";

    /// <summary>
    /// SQLite has no case for version 3, because that version adds only the PostgreSQL shard table;
    /// its SQLite tables would be those of version 2.
    /// </summary>
    [SkippableTheory]
    [InlineData(StorageKinds.Sqlite, 1)]
    [InlineData(StorageKinds.Sqlite, 2)]
    [InlineData(StorageKinds.Sqlite, 4)]
    [InlineData(StorageKinds.Sqlite, 5)]
    [InlineData(StorageKinds.Sqlite, 6)]
    [InlineData(StorageKinds.Postgres, 1)]
    [InlineData(StorageKinds.Postgres, 2)]
    [InlineData(StorageKinds.Postgres, 3)]
    [InlineData(StorageKinds.Postgres, 4)]
    [InlineData(StorageKinds.Postgres, 5)]
    [InlineData(StorageKinds.Postgres, 6)]
    public async Task A_database_of_an_earlier_version_keeps_its_users_votes_and_messages_and_is_upgraded(string storage, int version)
    {
        using var dataDir = new TempFolder("flingdeck-upgrade-");
        // Null stands for SQLite from here on; the checks below choose the database by it.
        await using var schema = storage == StorageKinds.Postgres ? await PostgresSchema.CreateAsync() : null;
        var database = Path.Combine(dataDir.path, SqliteStore.FileName);
        // Tables come before rows, because the statements run in this order and the inserts need
        // their tables.
        var statements = EarlierTables(storage, version).Concat(EarlierRows(storage, version));
        if (schema is null)
        {
            Sql(database, statements);
        }
        else
        {
            await PostgresSqlAsync(schema.ConnectionString, statements);
        }

        // Points the host at the folder, and below at the schema, that were just filled; otherwise
        // it would not meet the old data.
        var settings = new Dictionary<string, string?> { ["DataDir"] = dataDir.path };
        if (schema is not null)
        {
            settings["Postgres"] = schema.ConnectionString;
        }
        await using var host = await ServerHost.StartAsync(storage, settings);
        using var client = host.CreateClient();

        // The old sign-in still renews, and its votes and counters are as they were.
        using var renewed = await client.PostAsJsonAsync("/v1/auth/token", new TokenRequest(RefreshToken));
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
        var user = (await renewed.Content.ReadFromJsonAsync<TokenResponse>())!;
        Assert.Equal("olduser", user.Uid);
        Assert.Equal(new VoteCounts(7, 3), await ReadFreshAsync(client));
        // The old user votes with the renewed token. That user's stored vote was positive, so the
        // change to negative takes one from 7 and adds one to 3.
        using (var changed = await Api.PutVoteAsync(client, new SignUpResponse(user.Uid, user.IdToken, user.RefreshToken, user.ExpiresIn), "old_en_1", false))
        {
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        }
        Assert.Equal(new VoteCounts(6, 4), await ReadFreshAsync(client));
        // The old device still gets the message that waited for it.
        await using (var stream = await EventStream.OpenAsync(client, RegistrationToken))
        {
            // The stream is found by the old device's token. Its subscription starts after id 0,
            // so the message, the first in its table, is still due.
            Assert.Contains("Waiting since the old version", (await stream.NextAsync()).Data, StringComparison.Ordinal);
        }
        var recorded = schema is null
            ? Scalar(database, StoreSchema.ReadVersion)
            : await PostgresScalarAsync(schema.ConnectionString, StoreSchema.ReadVersion);
        // The scalar comes back boxed, and its integer type depends on the provider and the
        // column, so it is converted before comparing.
        Assert.Equal((long)StoreSchema.Version, Convert.ToInt64(recorded, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<VoteCounts?> ReadFreshAsync(HttpClient client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/db/old_en_1/aggregate");
        // Asks for an answer that is not a cached copy: one kept from the first read would still
        // show 7 and 3 after the vote, where 6 and 4 are expected.
        request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        using var response = await client.SendAsync(request);
        return await response.Content.ReadFromJsonAsync<VoteCounts>();
    }

    [Fact]
    public async Task A_database_of_a_newer_version_is_left_alone_and_the_service_exits_2()
    {
        using var dataDir = new TempFolder("flingdeck-newer-");
        var database = Path.Combine(dataDir.path, SqliteStore.FileName);
        // The full tables of version 6 plus a recorded version one above the current, so the
        // version number is what the service has to stop at. No rows of EarlierRows are added.
        Sql(database, [.. EarlierTables(StorageKinds.Sqlite, 6), StoreSchema.VersionTable, $"INSERT INTO schema_version VALUES (1, {StoreSchema.Version + 1}, 0)"]);

        ServiceProcess? started = null;
        // The exception is recorded instead of thrown, so a service that did start can be stopped
        // before the test fails. Without a failure the result is null, which the type check below
        // rejects.
        var failure = await Record.ExceptionAsync(async () => started = await ServiceProcess.StartAsync(["--generate-keys", "--data-dir", dataDir.path]));
        if (started is not null)
        {
            // It should not have started; stopped here so it outlives no test.
            await started.DisposeAsync();
        }
        Assert.IsType<InvalidOperationException>(failure);

        Assert.Contains("written by a newer version", failure.Message, StringComparison.Ordinal);
        // Stack trace lines begin with this text, so the operator must be shown the message alone.
        Assert.DoesNotContain("   at ", failure.Message, StringComparison.Ordinal);
        // The recorded version must still be the newer one; an upgrade that ran anyway would have
        // written its own.
        Assert.Equal((long)StoreSchema.Version + 1, Scalar(database, StoreSchema.ReadVersion));
        // The probe table was created empty, so a row in it would mean the service had written to
        // the database before refusing it.
        Assert.Equal(0L, Scalar(database, "SELECT COUNT(*) FROM health_probe"));
    }

    /// <summary>The tables each version created, as it wrote them.</summary>
    private static IEnumerable<string> EarlierTables(string storage, int version)
    {
        // The two lists hold the same tables and differ in integer types and in how message ids
        // are generated.
        string[] first = storage == StorageKinds.Postgres ?
        [
            "CREATE TABLE users (uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL, revoked BOOLEAN NOT NULL)",
            "CREATE TABLE votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, PRIMARY KEY (vote_key, uid))",
            "CREATE TABLE aggregates (vote_key TEXT PRIMARY KEY, positive BIGINT NOT NULL, negative BIGINT NOT NULL)",
            "CREATE TABLE push_installations (id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL)",
            "CREATE TABLE push_messages (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, topic TEXT NOT NULL, " +
                "title TEXT, body TEXT NOT NULL, sender TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX push_messages_topic ON push_messages (topic, id)",
            "CREATE TABLE push_subscriptions (installation_id TEXT NOT NULL, topic TEXT NOT NULL, " +
                "since_id BIGINT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (installation_id, topic))",
        ] :
        [
            "CREATE TABLE users (uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL, revoked BOOLEAN NOT NULL)",
            "CREATE TABLE votes (vote_key TEXT NOT NULL, uid TEXT NOT NULL, positive BOOLEAN NOT NULL, PRIMARY KEY (vote_key, uid))",
            "CREATE TABLE aggregates (vote_key TEXT PRIMARY KEY, positive INTEGER NOT NULL, negative INTEGER NOT NULL)",
            "CREATE TABLE push_installations (id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL)",
            "CREATE TABLE push_messages (id INTEGER PRIMARY KEY AUTOINCREMENT, topic TEXT NOT NULL, " +
                "title TEXT, body TEXT NOT NULL, sender TEXT NOT NULL, created_at INTEGER NOT NULL, expires_at INTEGER NOT NULL)",
            "CREATE INDEX push_messages_topic ON push_messages (topic, id)",
            "CREATE TABLE push_subscriptions (installation_id TEXT NOT NULL, topic TEXT NOT NULL, " +
                "since_id INTEGER NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (installation_id, topic))",
        ];
        // Added from version 2 on.
        string[] console =
        [
            "CREATE TABLE activity_days (day BIGINT PRIMARY KEY, votes BIGINT NOT NULL)",
            "CREATE TABLE server_instances (id TEXT PRIMARY KEY, started_at BIGINT NOT NULL, seen_at BIGINT NOT NULL, open_streams BIGINT NOT NULL)",
        ];
        // Added from version 4 on. EarlierRows fills refresh_tokens for these versions, so a
        // change to its columns has to be made there too.
        string[] access =
        [
            "CREATE TABLE refresh_tokens (uid TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, " +
                "used_at BIGINT NOT NULL, previous_hash TEXT UNIQUE, previous_until BIGINT)",
            "CREATE TABLE push_installation_seen (installation_id TEXT PRIMARY KEY, seen_at BIGINT NOT NULL)",
            "CREATE TABLE health_probe (id INTEGER PRIMARY KEY, checked_at BIGINT NOT NULL)",
        ];
        // Added from version 5 on. The tests here put no rows in these tables.
        string[] rooms =
        [
            "CREATE TABLE rooms (code TEXT PRIMARY KEY, owner_uid TEXT NOT NULL, table_hash TEXT NOT NULL UNIQUE, " +
                "language TEXT NOT NULL, created_at BIGINT NOT NULL, active_at BIGINT NOT NULL, changed_at BIGINT NOT NULL, " +
                "state TEXT, state_version BIGINT NOT NULL, card_seq BIGINT NOT NULL, card_type TEXT, turn_name TEXT, " +
                "verdict BOOLEAN NOT NULL, flung_seq BIGINT NOT NULL, event_seq BIGINT NOT NULL)",
            "CREATE TABLE room_phones (room_code TEXT NOT NULL, id TEXT NOT NULL, token_hash TEXT NOT NULL UNIQUE, " +
                "name TEXT NOT NULL, name_key TEXT NOT NULL, language TEXT NOT NULL, joined_at BIGINT NOT NULL, cards_written INTEGER NOT NULL, " +
                "PRIMARY KEY (room_code, id), UNIQUE (room_code, name_key))",
            "CREATE TABLE room_events (room_code TEXT NOT NULL, seq BIGINT NOT NULL, kind TEXT NOT NULL, data TEXT NOT NULL, " +
                "created_at BIGINT NOT NULL, PRIMARY KEY (room_code, seq))",
        ];
        string[] sessions = ["CREATE TABLE console_sessions (id_hash TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)"];
        // Added from version 3 on, for PostgreSQL alone; the empty list keeps the chain below the
        // same for both kinds.
        string[] shards = storage == StorageKinds.Postgres
            ? ["CREATE TABLE aggregate_shards (vote_key TEXT NOT NULL, shard SMALLINT NOT NULL, " +
                "positive BIGINT NOT NULL, negative BIGINT NOT NULL, PRIMARY KEY (vote_key, shard))"]
            : [];
        // Versions build on each other: version 4 on PostgreSQL gets the first tables, console,
        // shards and access, but neither rooms nor sessions. The old aggregates table stays in the
        // later versions too.
        return first
            .Concat(version >= 2 ? console : [])
            .Concat(version >= 3 ? shards : [])
            .Concat(version >= 4 ? access : [])
            .Concat(version >= 5 ? rooms : [])
            .Concat(version >= 6 ? sessions : []);
    }

    /// <summary>
    /// One user with one vote, counters of 7 and 3, and one device with a waiting message, in the
    /// layout of the given version. The test's expected values rest on these rows.
    /// </summary>
    private static IEnumerable<string> EarlierRows(string storage, int version)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Times are Unix milliseconds. The message expires 20 days ahead, so it is still valid
        // when the test reads it.
        var far = DateTimeOffset.UtcNow.AddDays(20).ToUnixTimeMilliseconds();
        // This insert names no columns, so its values must stay in the order in which
        // EarlierTables declares them.
        yield return $"INSERT INTO users VALUES ('olduser', '{TokenService.Hash(RefreshToken)}', {now}, FALSE)";
        yield return "INSERT INTO votes VALUES ('old_en_1', 'olduser', TRUE)";
        // PostgreSQL keeps counters in shards from version 3 on.
        yield return storage == StorageKinds.Postgres && version >= 3
            ? "INSERT INTO aggregate_shards VALUES ('old_en_1', 0, 7, 3)"
            : "INSERT INTO aggregates VALUES ('old_en_1', 7, 3)";
        yield return $"INSERT INTO push_installations VALUES ('olddevice', '{TokenService.Hash(RegistrationToken)}', {now})";
        // The topic must be the same as the message's below, or the device would have nothing
        // waiting.
        yield return $"INSERT INTO push_subscriptions VALUES ('olddevice', 'notifications_en', 0, {now})";
        // Columns are named here because the id is left to the database; PostgreSQL refuses a
        // plain insert of a value into an identity column that is generated always.
        yield return $"INSERT INTO push_messages (topic, title, body, sender, created_at, expires_at) " +
            $"VALUES ('notifications_en', 'News', 'Waiting since the old version', 'operator', {now}, {far})";
        if (version >= 4)
        {
            // From this version on a sign-in's current token is kept in its own table.
            yield return $"INSERT INTO refresh_tokens (uid, token_hash, used_at) VALUES ('olduser', '{TokenService.Hash(RefreshToken)}', {now})";
        }
    }

    private static void Sql(string database, IEnumerable<string> statements)
    {
        // Without pooling, disposing the connection really closes the file, so the service can
        // open it and the temporary folder can be deleted.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        // Each statement is committed by itself; the first that fails throws and ends the test's
        // setup.
        foreach (var statement in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    private static async Task PostgresSqlAsync(string connectionString, IEnumerable<string> statements)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        foreach (var statement in statements)
        {
            await using var command = new NpgsqlCommand(statement, connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Gives the first column of the first row, or null if the query finds no row.
    /// </summary>
    private static async Task<object?> PostgresScalarAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    private static object? Scalar(string database, string sql)
    {
        // Read-only mode keeps the check from changing what it inspects, and a missing file makes
        // it fail instead of being created empty.
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
