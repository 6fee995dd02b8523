using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Online;
using Flingdeck.Server;
using Flingdeck.Server.Storage;
using Flingdeck.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Flingdeck.Tests.Voting.Support;

/// <summary>
/// The real backend service on a loopback port with its own data folder, for games that talk to it by
/// address, plus the few things a test does beside the game: publish a push message, vote as another
/// player, read a card's counters.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly TempFolder dataDir;
    private readonly WebApplication server;
    private readonly HttpClient http;
    private readonly List<TempFolder> voterDirs = new();

    private TestBackend(TempFolder dataDir, WebApplication server, Uri address)
    {
        this.dataDir = dataDir;
        this.server = server;
        this.address = address;
        http = new HttpClient { BaseAddress = address };
    }

    public Uri address { get; }

    /// <summary>Started as the game's embedded server starts (SQLite in its own folder, a random loopback port).</summary>
    public static async Task<TestBackend> StartAsync()
    {
        var dir = new TempFolder("flingdeck-voting-server-");
        var app = ServerApp.Create(["--storage", "sqlite", "--data-dir", dir.path, "--generate-keys", "--urls", "http://127.0.0.1:0"], embedded: true);
        try
        {
            await app.StartAsync();
            var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new TestBackend(dir, app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            dir.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stores votes of that many distinct voters on a card straight in the service's store, as the vote route
    /// would (counters in step): a crowd of voters without a sign-up each.
    /// </summary>
    public async Task SeedVotesAsync(string key, int positive, int negative)
    {
        var store = server.Services.GetRequiredService<IServerStore>();
        for (int i = 0; i < positive + negative; i++)
            await store.PutVoteAsync(key, $"seed-{key}-{i}", i < positive, CancellationToken.None);
    }

    /// <summary>Publishes to a topic as the administrator would.</summary>
    public async Task PublishAsync(string topic, string body, string? title = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/push/topics/{Uri.EscapeDataString(topic)}/messages")
        {
            Content = JsonContent.Create(new { body, title }),
        };
        request.Headers.Add("X-Admin-Key", (await File.ReadAllTextAsync(dataDir.Combine("admin.key"))).Trim());
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The card's counters as the backend keeps them; (0, 0) for a card nobody voted on.</summary>
    public async Task<(int positive, int negative)> AggregateAsync(string key)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync($"v1/db/{Uri.EscapeDataString(key)}/aggregate"));
        if (doc.RootElement.ValueKind == JsonValueKind.Null) return (0, 0);
        return (doc.RootElement.GetProperty("positive").GetInt32(), doc.RootElement.GetProperty("negative").GetInt32());
    }

    /// <summary>Votes on a card as a new player of its own.</summary>
    public async Task VoteAsAnotherPlayerAsync(string key, bool positive)
    {
        var dir = new TempFolder("flingdeck-voter-");
        lock (voterDirs) voterDirs.Add(dir);
        await using var client = OnlineClient.Create(address, dir.path);
        var user = await client.Auth.SignInAnonymouslyAsync();
        await client.Database.Root.Child(key).Child("votes").Child(user.UserId)
            .SetRawJsonValueAsync(JsonSerializer.Serialize(new { uid = user.UserId, positive }));
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        await server.DisposeAsync();
        foreach (var dir in voterDirs.Append(dataDir)) dir.Dispose();
    }
}
