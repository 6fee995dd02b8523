using System.Net.Http.Json;
using System.Text.Json;
using Flingdeck.Online;
using Flingdeck.Server;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Voting.Support;

/// <summary>
/// The real backend service on a loopback port with its own data folder, for games that talk to it by
/// address, plus the few things a test does beside the game: publish a push message, vote as another
/// player, read a card's counters.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly TempFolder dataDir;
    private readonly EmbeddedServer server;
    private readonly HttpClient http;
    private readonly List<TempFolder> voterDirs = new();

    private TestBackend(TempFolder dataDir, EmbeddedServer server)
    {
        this.dataDir = dataDir;
        this.server = server;
        http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public Uri address => server.BaseAddress;

    public static async Task<TestBackend> StartAsync()
    {
        var dir = new TempFolder("flingdeck-voting-server-");
        return new TestBackend(dir, await EmbeddedServer.StartAsync(dir.path));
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
        await server.DisposeAsync();
        foreach (var dir in voterDirs.Append(dataDir)) dir.Dispose();
    }
}
