/*
 * Opens its own connection and writes inside a transaction that stays open, so other writers to
 * the file are refused until disposal rolls it back.
 */
using System.Data;
using Microsoft.Data.Sqlite;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>Another connection holding the SQLite file's write lock, as a second process would, until disposed.</summary>
internal sealed class HeldWriteLock(SqliteConnection connection, SqliteTransaction transaction) : IAsyncDisposable
{
    public static async Task<HeldWriteLock> TakeAsync(string database)
    {
        // Without pooling, disposing the connection really closes the file.
        var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        await connection.OpenAsync();
        // A transaction that is not deferred takes the write lock at once, not at its first write.
        var transaction = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO aggregates (vote_key, positive, negative) VALUES ('held_en_1', 0, 0)";
            await command.ExecuteNonQueryAsync();
        }
        return new HeldWriteLock(connection, transaction);
    }

    public async ValueTask DisposeAsync()
    {
        // Rolling back also removes the inserted row, so the test's data stays unchanged.
        await transaction.RollbackAsync();
        await transaction.DisposeAsync();
        await connection.DisposeAsync();
    }
}
