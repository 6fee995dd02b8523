/*
 * Creates a randomly named PostgreSQL schema and hands out a connection string that points at it,
 * so tests sharing a database do not meet each other's tables. CreateAsync uses the base
 * connection string to create the schema, and DisposeAsync uses it again to drop it. Whatever uses
 * ConnectionString should be finished before disposal.
 */
using Npgsql;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// A schema of its own for one test in the database named by FLINGDECK_TEST_POSTGRES. Without that
/// variable the test reports itself skipped, except in CI (CI=true), where that is a failure.
/// </summary>
internal sealed class PostgresSchema : IAsyncDisposable
{
    public const string Variable = "FLINGDECK_TEST_POSTGRES";

    private readonly string adminConnectionString;
    private readonly string name;

    private PostgresSchema(string adminConnectionString, string name, string connectionString)
    {
        this.adminConnectionString = adminConnectionString;
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresSchema> CreateAsync()
    {
        var baseConnection = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(baseConnection))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"CI=true but {Variable} is not set: the PostgreSQL cases must run in CI.");
            }
            // Skip.If throws when its condition is true, so the code below runs only with a
            // connection string.
            Skip.If(true, $"{Variable} is not set; PostgreSQL case skipped.");
        }
        // Five characters plus 32 hex digits make 37, within PostgreSQL's default limit of 63
        // bytes for a name.
        var name = "test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{name}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path sends unqualified table names to this schema, so the code under test
        // needs no schema prefix. The pool is capped at 50 connections.
        var scoped = new NpgsqlConnectionStringBuilder(baseConnection!) { SearchPath = name, MaxPoolSize = 50 }.ToString();
        return new PostgresSchema(baseConnection!, name, scoped);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections, which would otherwise stay open to the server after the
        // test. This reaches the pools of the whole process, not just this schema's.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnectionString);
        await connection.OpenAsync();
        // CASCADE removes the tables along with the schema; without it the drop fails while the
        // schema still holds any.
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{name}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
