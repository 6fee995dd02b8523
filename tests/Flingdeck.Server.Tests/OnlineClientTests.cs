/*
 * Exercises sign-in, database and push of the game's client against an embedded server that xUnit
 * starts before and stops after each test. Clients from Create share one game folder, so disposing
 * one and creating the next plays a restart of the game; tests edit the files in that folder in
 * between to simulate damage. Push events go through channels that ReadAsync waits on, and
 * PublishAsync sends messages with the server's own publish command. Reported client errors
 * collect in one list, which most tests expect to stay empty.
 */
using System.Net;
using System.Threading.Channels;
using Flingdeck.Online;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Publishing;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>The game's client against the embedded server on a real loopback port.</summary>
public sealed class OnlineClientTests : IAsyncLifetime
{
    /// <summary>
    /// Server and game state lie in separate folders, so a test can damage the client's files
    /// without touching the server's.
    /// </summary>
    private readonly TempFolder serverTemp = new("flingdeck-embedded-");
    private readonly TempFolder gameTemp = new("flingdeck-game-");
    private string serverDir => serverTemp.path;
    private string gameDir => gameTemp.path;
    /// <summary>
    /// Filled by the callback in Create, which locks it because the client may report from another
    /// thread.
    /// </summary>
    private readonly List<string> errors = [];
    private EmbeddedServer server = null!;

    // Without content, so the keys can test the client's escaping rather than which cards exist.
    public async Task InitializeAsync() => server = await EmbeddedServer.StartAsync(serverDir, contentDir: "");

    public async Task DisposeAsync()
    {
        // The server must stop before its folder is deleted, since it may still be using files
        // there.
        await server.DisposeAsync();
        serverTemp.Dispose();
        gameTemp.Dispose();
    }

    [Fact]
    public async Task The_uid_survives_a_new_client_and_a_damaged_or_rejected_token_means_a_new_user()
    {
        var tokenFile = Path.Combine(gameDir, "online", "refresh-token");
        string first;
        await using (var client = Create())
        {
            first = (await client.Auth.SignInAnonymouslyAsync()).UserId;
            // A second sign-in on the same client gives the same user, not another new one.
            Assert.Equal(new OnlineUser(first, ""), await client.Auth.SignInAnonymouslyAsync());
        }
        if (!OperatingSystem.IsWindows())
        {
            // Exactly read and write for the owner: the file lets its holder sign in as this user.
            // Windows has no such mode bits.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        }
        await using (var client = Create())
        {
            // The new client shares nothing with the first but the folder, so the uid can only
            // have survived through the saved token.
            Assert.Equal(first, (await client.Auth.SignInAnonymouslyAsync()).UserId);
        }

        // Unreadable content must count as no token, not as a failed sign-in.
        await File.WriteAllTextAsync(tokenFile, "{ not a token");
        string second;
        await using (var client = Create())
        {
            second = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        }
        Assert.NotEqual(first, second);

        // This is the rejected case: 43 plain letters that this server did not issue.
        await File.WriteAllTextAsync(tokenFile, new string('A', 43));
        await using (var client = Create())
        {
            Assert.NotEqual(second, (await client.Auth.SignInAnonymouslyAsync()).UserId);
        }
        // Both recoveries have to happen without an error report.
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Sign_in_tells_cancellation_from_failure()
    {
        await using var client = Create();
        // The token is cancelled before the call, so the outcome does not depend on timing.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.Auth.SignInAnonymouslyAsync(new CancellationToken(true)));

        await using var unreachable = OnlineClient.Create(new Uri("http://127.0.0.1:9/"), gameDir);
        // HttpClient timeouts surface as a kind of OperationCanceledException. The client must not
        // pass an unreachable server off as a cancellation, or callers would take it for their
        // own.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => unreachable.Auth.SignInAnonymouslyAsync());
        Assert.IsNotAssignableFrom<OperationCanceledException>(failure);
    }

    [Fact]
    public async Task Snapshots_read_the_tree_and_writes_reach_the_exact_node()
    {
        await using var client = Create();
        // Uses its own folder and does not sign in, so its reads prove that aggregates need no
        // user.
        await using var anonymous = OnlineClient.Create(server.BaseAddress, Path.Combine(gameDir, "other"));
        // Full of characters with a meaning in addresses: an unescaped question mark, for example,
        // would cut the path off and reach a different node.
        const string key = "Wahrheit & Pflicht? 100%+ü_de_7";
        var aggregate = client.Database.Root.Child(key).Child("aggregate");

        // Aggregates are readable before sign-in.
        Assert.False((await anonymous.Database.Root.Child(key).Child("aggregate").GetValueAsync()).Exists);

        var uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        var vote = client.Database.Root.Child(key).Child("votes").Child(uid);
        // A vote not cast yet reads as a snapshot that does not exist, not as an exception.
        Assert.False((await vote.GetValueAsync()).Exists);
        await vote.SetRawJsonValueAsync($$"""{"uid":"{{uid}}","positive":true}""");

        // Read through the other client, so the counts come from the server and not from anything
        // the voter remembers.
        var counts = await anonymous.Database.Root.Child(key).Child("aggregate").GetValueAsync();
        Assert.True(counts.Exists);
        Assert.Equal(1L, counts.Child("positive").Value);
        Assert.Equal(0L, counts.Child("negative").Value);
        // A child missing from the answer gives a snapshot with Exists false, so callers can probe
        // names freely.
        Assert.False(counts.Child("neutral").Exists);
        var entry = await vote.GetValueAsync();
        Assert.Equal(uid, entry.Child("uid").Value);
        Assert.Equal(true, entry.Child("positive").Value);
        Assert.Equal($"/{key}/aggregate", aggregate.Path);

        // A whole card cannot be read and an aggregate cannot be written. Both give
        // NotSupportedException, unlike the server's refusals below, which carry a status code.
        await Assert.ThrowsAsync<NotSupportedException>(() => client.Database.Root.Child(key).GetValueAsync());
        await Assert.ThrowsAsync<NotSupportedException>(() => aggregate.SetRawJsonValueAsync("""{"positive":5}"""));
        // A slash would split the name into two segments, and "." or ".." could be folded away as
        // the address is built. Each must come back as a bad request instead of landing on another
        // node.
        foreach (var badName in new[] { "a/b", ".", "..", "a.b" })
        {
            var refused = await Assert.ThrowsAsync<OnlineRequestException>(
                () => client.Database.Root.Child(badName).Child("votes").Child(uid).SetRawJsonValueAsync($$"""{"uid":"{{uid}}","positive":true}"""));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // The user is signed in, so this is 403 for someone else's vote, not a missing sign-in.
        var forbidden = await Assert.ThrowsAsync<OnlineRequestException>(
            () => client.Database.Root.Child(key).Child("votes").Child("someone-else").GetValueAsync());
        Assert.Equal(HttpStatusCode.Forbidden, forbidden.StatusCode);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Push_messages_arrive_once_across_runs_without_sign_in()
    {
        const string topic = "notifications_en";
        // Events arrive on the client's schedule. An unbounded channel keeps them in order until
        // the test reads them, and TryWrite does not fail for lack of room.
        var messages = Channel.CreateUnbounded<PushMessage>();
        var tokens = Channel.CreateUnbounded<string>();
        string firstToken;
        await using (var client = Create())
        {
            // Handlers are attached before subscribing, so that neither the token nor an early
            // message is missed.
            client.Push.TokenReceived += (_, token) => tokens.Writer.TryWrite(token);
            client.Push.MessageReceived += (_, message) => messages.Writer.TryWrite(message);
            await client.Push.SubscribeAsync(topic);
            firstToken = await ReadAsync(tokens.Reader);
            Assert.Equal(0, await PublishAsync(topic, "Hello", "Greeting"));
            Assert.Equal(new PushMessage("/topics/" + topic, "Greeting", "Hello", topic), await ReadAsync(messages.Reader));
        }

        // No client is running now, so the server has to keep the message for the next run.
        Assert.Equal(0, await PublishAsync(topic, "While you were away", null));
        await using (var client = Create())
        {
            client.Push.TokenReceived += (_, token) => tokens.Writer.TryWrite(token);
            client.Push.MessageReceived += (_, message) => messages.Writer.TryWrite(message);
            // The same token shows that the saved registration is reused instead of a new one
            // being made.
            Assert.Equal(firstToken, await ReadAsync(tokens.Reader));
            // The message seen in the first run is not delivered again.
            Assert.Equal("While you were away", (await ReadAsync(messages.Reader)).Body);
            await client.Push.UnsubscribeAsync(topic);
        }
        Assert.Empty(errors);
    }

    [Fact]
    public async Task A_client_that_registers_anew_does_not_resume_from_the_old_stream_position()
    {
        const string topic = "notifications_en";
        var messages = Channel.CreateUnbounded<PushMessage>();
        await using (var client = Create())
        {
            client.Push.MessageReceived += (_, message) => messages.Writer.TryWrite(message);
            await client.Push.SubscribeAsync(topic);
            Assert.Equal(0, await PublishAsync(topic, "First", null));
            Assert.Equal("First", (await ReadAsync(messages.Reader)).Body);
        }
        // The installation is gone but a position far ahead is left, as after a copy from a busier server.
        File.Delete(Path.Combine(gameDir, "online", "push-installation"));
        // 999999 lies far beyond the few ids this server has given out. Resuming from it would
        // skip "Second", and the read below would run into its guard.
        await File.WriteAllTextAsync(Path.Combine(gameDir, "online", "push-last-event-id"), "999999");

        await using (var client = Create())
        {
            client.Push.MessageReceived += (_, message) => messages.Writer.TryWrite(message);
            // The topic belonged to the deleted installation, so the new one has to subscribe
            // again.
            await client.Push.SubscribeAsync(topic);
            Assert.Equal(0, await PublishAsync(topic, "Second", null));
            Assert.Equal("Second", (await ReadAsync(messages.Reader)).Body);
        }
        Assert.Empty(errors);
    }

    /// <summary>
    /// The cases are a stray letter, a negative number and 20 digits, which exceed the largest
    /// 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("12x")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    public async Task A_saved_stream_position_that_is_no_event_id_is_dropped_and_the_stream_starts_afresh(string cursor)
    {
        const string topic = "notifications_en";
        var messages = Channel.CreateUnbounded<PushMessage>();
        await using (var client = Create())
        {
            client.Push.MessageReceived += (_, message) => messages.Writer.TryWrite(message);
            await client.Push.SubscribeAsync(topic);
            Assert.Equal(0, await PublishAsync(topic, "First", null));
            Assert.Equal("First", (await ReadAsync(messages.Reader)).Body);
        }
        var cursorFile = Path.Combine(gameDir, "online", "push-last-event-id");
        await File.WriteAllTextAsync(cursorFile, cursor);

        // The installation file is untouched here, so the subscription still holds and no new one
        // is made.
        await using (var client = Create())
        {
            client.Push.MessageReceived += (_, message) => messages.Writer.TryWrite(message);
            Assert.Equal(0, await PublishAsync(topic, "News", null));
            // The backend's messages still within their time to live are delivered again from the start.
            Assert.Equal("First", (await ReadAsync(messages.Reader)).Body);
            // "First" comes again although the first run saw it: without a position, repeating a
            // message is accepted and losing one is not.
            Assert.Equal("News", (await ReadAsync(messages.Reader)).Body);
        }
        // Read after the client is disposed. The bad text has been replaced by a usable position.
        Assert.Matches("^[0-9]+$", await File.ReadAllTextAsync(cursorFile));
        // Exactly one report, so the bad position is not complained about again on a later
        // connection.
        Assert.Equal(["Push stream: the saved push stream position is not an event id; it is dropped and the stream starts afresh."], errors);
    }

    private OnlineClient Create() => OnlineClient.Create(server.BaseAddress, gameDir, message =>
    {
        lock (errors)
        {
            errors.Add(message);
        }
    });

    /// <summary>
    /// Runs the publish command in this process and returns its exit code, where 0 is success. A
    /// null title leaves the option out.
    /// </summary>
    private async Task<int> PublishAsync(string topic, string message, string? title)
    {
        var args = new List<string> { "--topic", topic, "--message", message, "--url", server.BaseAddress.AbsoluteUri, "--data-dir", serverDir };
        if (title is not null)
        {
            args.AddRange(["--title", title]);
        }
        // The command is given no key, just the data folder, so the server must have written its
        // admin key there first.
        Assert.True(File.Exists(Path.Combine(serverDir, ServerKeys.AdminKeyFileName)));
        return await PublishCommand.RunAsync(args, TextWriter.Null, TextWriter.Null);
    }

    /// <summary>The guard only keeps a lost message from hanging the run.</summary>
    private static async Task<T> ReadAsync<T>(ChannelReader<T> reader)
    {
        // On expiry the read throws a cancellation, which fails the test.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await reader.ReadAsync(guard.Token);
    }
}
