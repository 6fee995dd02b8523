using System.Data.Common;

namespace Flingdeck.Server.Storage;

/// <summary>A write transaction plus whatever must be released after it (SQLite's in-process writer gate).</summary>
internal sealed class WriteScope(DbTransaction transaction, IDisposable? release) : IAsyncDisposable
{
    public DbTransaction Transaction { get; } = transaction;

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Transaction.DisposeAsync();
        }
        finally
        {
            release?.Dispose();
        }
    }
}
