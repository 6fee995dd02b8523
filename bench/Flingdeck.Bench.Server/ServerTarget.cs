using System.Net.Http.Json;
using System.Text;
using Flingdeck.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using Flingdeck.Testing;

namespace Flingdeck.Bench.Server;

/// <summary>The service on a loopback port with a fresh store, plus users ready to vote.</summary>
internal sealed class ServerTarget : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Func<Task> cleanup;

    private ServerTarget(WebApplication app, Uri baseAddress, Func<Task> cleanup)
    {
        this.app = app;
        BaseAddress = baseAddress;
        this.cleanup = cleanup;
    }

    public Uri BaseAddress { get; }

    public IReadOnlyList<(string Uid, string IdToken)> Users { get; private set; } = [];

    public static async Task<ServerTarget> StartSqliteAsync()
    {
        var dataDir = new TempFolder("flingdeck-bench-");
        return await StartAsync(["--storage", "sqlite", "--data-dir", dataDir.path], () =>
        {
            dataDir.Dispose();
            return Task.CompletedTask;
        });
    }

    /// <summary>Uses a schema of its own in the given database; <paramref name="schema"/> is kept for pgbench.</summary>
    public static async Task<ServerTarget> StartPostgresAsync(string connectionString, string schema)
    {
        var dataDir = new TempFolder("flingdeck-bench-");
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        var scoped = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 256 }.ToString();
        return await StartAsync(["--storage", "postgres", "--postgres", scoped, "--data-dir", dataDir.path], async () =>
        {
            dataDir.Dispose();
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        });
    }

    private static async Task<ServerTarget> StartAsync(string[] storageArgs, Func<Task> cleanup)
    {
        string[] args =
        [
            .. storageArgs, "--generate-keys", "--urls", "http://127.0.0.1:0",
            "--Flingdeck:SignUpPermitLimit", "1000000",
        ];
        var app = ServerApp.Create(args, embedded: true);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerTarget(app, new Uri(address.TrimEnd('/') + "/"), cleanup);
    }

    public async Task CreateUsersAsync(int count)
    {
        using var client = new HttpClient { BaseAddress = BaseAddress };
        var users = new List<(string, string)>(count);
        for (var i = 0; i < count; i++)
        {
            using var response = await client.PostAsync("v1/auth/anonymous", null);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            users.Add((body!["uid"].ToString()!, body["idToken"].ToString()!));
        }
        Users = users;
    }

    /// <summary>One vote of the worker's own user on a random card key.</summary>
    public async Task<bool> VoteAsync(HttpClient client, int worker, Random random, int keys)
    {
        var (uid, token) = Users[worker % Users.Count];
        var positive = random.Next(2) == 0;
        using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/db/card_en_{random.Next(keys)}/votes/{uid}")
        {
            Content = new StringContent($"{{\"uid\":\"{uid}\",\"positive\":{(positive ? "true" : "false")}}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        return response.IsSuccessStatusCode;
    }

    public static async Task<bool> ReadAggregateAsync(HttpClient client, Random random, int keys)
    {
        using var response = await client.GetAsync($"v1/db/card_en_{random.Next(keys)}/aggregate");
        return response.IsSuccessStatusCode;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        await cleanup();
    }
}
