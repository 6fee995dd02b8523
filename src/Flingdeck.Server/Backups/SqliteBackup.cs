using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Flingdeck.Server.Backups;

/// <summary>
/// Copies of the SQLite database made with SQLite's online backup API: a backup is one consistent snapshot taken
/// while the service keeps writing (WAL readers never block writers), checked, and written as a self-contained
/// owner-only file that appears whole or not at all. A restore checks the copy first and keeps the database it
/// replaces beside it.
/// </summary>
internal static class SqliteBackup
{
    public const string BeforeRestoreSuffix = ".before-restore";

    private const int BusyTimeoutSeconds = 30;

    /// <summary>What a copy holds, for the command's one line.</summary>
    public sealed record Summary(long SchemaVersion, long Users, long Votes);

    public static Summary Backup(string database, string destination)
    {
        if (!File.Exists(database))
        {
            throw new ServerConfigurationException($"No database at {database}: give the service's --data-dir.");
        }
        destination = Path.GetFullPath(destination);
        var partial = destination + ".partial";
        CreateOwnerOnly(partial);
        try
        {
            using (var source = Open(database, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWrite))
            {
                source.BackupDatabase(copy);
                // The copy stands alone: no -wal file beside it.
                Execute(copy, "PRAGMA journal_mode = DELETE");
                Check(copy, partial);
            }
            var summary = Summarize(partial);
            File.Move(partial, destination, overwrite: true);
            return summary;
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>Replaces <paramref name="database"/> with the copy; the database it replaces is kept as <see cref="BeforeRestoreSuffix"/>.</summary>
    public static Summary Restore(string backup, string database)
    {
        backup = Path.GetFullPath(backup);
        if (!File.Exists(backup))
        {
            throw new ServerConfigurationException($"No backup at {backup}.");
        }
        using (var copy = Open(backup, SqliteOpenMode.ReadOnly))
        {
            Check(copy, backup);
        }
        var summary = Summarize(backup);
        if (summary.SchemaVersion > StoreSchema.Version)
        {
            throw new ServerConfigurationException(StoreSchema.NewerMessage(summary.SchemaVersion));
        }
        if (File.Exists(database))
        {
            var before = database + BeforeRestoreSuffix;
            File.Delete(before);
            CreateOwnerOnly(before);
            using var current = Open(database, SqliteOpenMode.ReadWrite);
            using var kept = Open(before, SqliteOpenMode.ReadWrite);
            current.BackupDatabase(kept);
            Execute(kept, "PRAGMA journal_mode = DELETE");
        }
        else
        {
            CreateOwnerOnly(database);
        }
        using (var copy = Open(backup, SqliteOpenMode.ReadOnly))
        using (var target = Open(database, SqliteOpenMode.ReadWrite))
        {
            copy.BackupDatabase(target);
            Execute(target, "PRAGMA journal_mode = WAL");
        }
        return summary;
    }

    private static void Check(SqliteConnection connection, string path)
    {
        string? result;
        long tables;
        try
        {
            result = Scalar(connection, "PRAGMA integrity_check")?.ToString();
            tables = Convert.ToInt64(Scalar(connection,
                "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('users', 'votes', 'aggregates')"),
                System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException e)
        {
            throw new ServerConfigurationException($"{path} is not a readable SQLite database: {e.Message}");
        }
        if (result != "ok")
        {
            throw new ServerConfigurationException($"{path} is damaged: {result}");
        }
        if (tables != 3)
        {
            throw new ServerConfigurationException($"{path} is not a database of this service (it has no users, votes and aggregates).");
        }
    }

    private static Summary Summarize(string path)
    {
        using var connection = Open(path, SqliteOpenMode.ReadOnly);
        var hasVersion = Convert.ToInt64(Scalar(connection,
            "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'"), System.Globalization.CultureInfo.InvariantCulture) == 1;
        // A database from before the version was recorded is of the versions 1 to 6; it is upgraded at the next start.
        var version = hasVersion ? Convert.ToInt64(Scalar(connection, StoreSchema.ReadVersion) ?? 0L, System.Globalization.CultureInfo.InvariantCulture) : 0;
        return new Summary(version,
            Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM users"), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM votes"), System.Globalization.CultureInfo.InvariantCulture));
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        connection.Open();
        Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>An empty file only the owner may read: a copy holds what the database holds.</summary>
    private static void CreateOwnerOnly(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (new FileStream(path, options))
        {
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
