/*
 * Chooses the store that matches the configured storage name, ignoring case, and stops with a
 * configuration error on an unknown name or a blank PostgreSQL connection string.
 */
using Flingdeck.Server.Configuration;

namespace Flingdeck.Server.Storage;

internal static class ServerStoreFactory
{
    /// <summary>
    /// Out-of-range PostgreSQL settings are raised, not rejected: a cache time of -5 becomes 0 and
    /// 0 batches become 1.
    /// </summary>
    public static IServerStore Create(ServerOptions options) => options.Storage.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteStore(Path.Combine(options.ResolveDataDir(), SqliteStore.FileName), options.BusyTimeoutMilliseconds, options.SqliteMaxConnections),
        "postgres" => string.IsNullOrWhiteSpace(options.Postgres)
            ? throw new ServerConfigurationException("--storage postgres needs --postgres CONNECTION-STRING.")
            : new PostgresStore(options.Postgres, TimeSpan.FromMilliseconds(Math.Max(0, options.AggregateCacheMilliseconds)),
                Math.Max(1, options.PostgresVoteBatches), Math.Max(1, options.PostgresReadBatches)),
        _ => throw new ServerConfigurationException($"Unknown storage '{options.Storage}': use sqlite or postgres."),
    };
}
