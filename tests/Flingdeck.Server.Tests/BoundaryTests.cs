/*
 * Sends requests to a real server host started for each test and checks the status code and, where
 * it matters, what the store holds afterwards. The size tests build input that lands exactly on a
 * limit or one unit past it, so an off-by-one in either direction fails a case. The other tests
 * cover a uid that differs only in letter case and the point from which a new subscription
 * receives messages. Each test owns its host and client, so settings such as a lowered body cap do
 * not reach another test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>Refusal rules tried on both sides of their boundary, and the rules no other test guards.</summary>
public sealed class BoundaryTests
{
    private const string Key = "party_en_12";

    [Theory]
    [InlineData(512, 0, false, HttpStatusCode.OK)]
    [InlineData(512, 1, false, HttpStatusCode.RequestEntityTooLarge)]
    // Without a length the body is read into a buffer that grows as it arrives, past its first size.
    [InlineData(2000, 0, true, HttpStatusCode.OK)]
    [InlineData(2000, 1, true, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_vote_body_of_exactly_the_cap_is_accepted_and_one_byte_more_refused(int cap, int over, bool chunked, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["MaxBodyBytes"] = cap.ToString() });
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        // Trailing spaces are legal after a JSON value, so padding changes the size and not the
        // meaning. With cap 512 and over 1 the body is 513 characters, which is 513 bytes while
        // the JSON is ASCII. PadRight never shortens, so the cap must stay above the JSON's own
        // length.
        var body = Api.VoteJson(user.Uid, true).PadRight(cap + over);

        using var request = Api.Request(HttpMethod.Put, $"/v1/db/{Key}/votes/{user.Uid}", user.IdToken, body);
        // A chunked request carries no Content-Length, so the server can learn the size only by
        // reading the body.
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // A refused body must also leave no vote behind, which the status alone would not show.
        Assert.Equal(over == 0, await host.Store.GetVoteAsync(Key, user.Uid, default) is not null);
    }

    [Theory]
    [InlineData(0, HttpStatusCode.Accepted)]
    [InlineData(1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_push_body_of_exactly_the_cap_is_accepted_and_one_byte_more_refused(int over, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["MaxPushBodyBytes"] = "2048" });
        using var client = host.CreateClient();
        // The JSON itself takes 16 characters, so 2032 spaces reach the cap of 2048 and one more
        // goes past it.
        var body = JsonSerializer.Serialize(new { body = "Hello" }).PadRight(2048 + over);

        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/push/topics/t/messages")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(PushApi.AdminKeyHeader, host.AdminKey);
        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("", HttpStatusCode.OK)]        // 384 × "é" = 768 UTF-8 bytes
    [InlineData("a", HttpStatusCode.BadRequest)] // 769
    public async Task A_key_of_768_utf8_bytes_is_accepted_and_one_of_769_refused(string extra, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        var key = new string('é', 384) + extra;

        // Not a using declaration, since the retry assigns the variable again; each response is
        // therefore disposed by hand.
        var response = await Api.PutVoteAsync(client, user, key, positive: true);
        // A machine under heavy load may find the database busy; that answer is retried as the game would.
        for (var attempt = 0; attempt < 20 && response.StatusCode == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            response.Dispose();
            await Task.Delay(100);
            response = await Api.PutVoteAsync(client, user, key, positive: true);
        }

        Assert.Equal(expected, response.StatusCode);
        response.Dispose();
        Assert.Equal(expected == HttpStatusCode.OK, await host.Store.GetAggregateAsync(key, default) is not null);
    }

    [Fact]
    public async Task A_body_uid_that_differs_from_the_paths_only_in_case_is_refused()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        // The path and the token carry the uid as issued and only the body is upper-cased, so the
        // refusal can come only from a case-sensitive comparison with the body.
        using var request = Api.Request(HttpMethod.Put, $"/v1/db/{Key}/votes/{user.Uid}", user.IdToken,
            Api.VoteJson(user.Uid.ToUpperInvariant(), true));
        using var response = await client.SendAsync(request);

        // Guards the test's premise: a uid without lower-case letters would make both spellings
        // equal and prove nothing.
        Assert.NotEqual(user.Uid, user.Uid.ToUpperInvariant());
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Null(await host.Store.GetVoteAsync(Key, user.Uid, default));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_new_subscription_receives_only_messages_published_after_it(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var first = await Api.RegisterAsync(client);
        await Api.SubscribeAsync(client, first, "notifications_en");
        await Api.PublishAsync(client, host.AdminKey, "before");
        var later = await Api.RegisterAsync(client);
        await Api.SubscribeAsync(client, later, "notifications_en");
        await Api.PublishAsync(client, host.AdminKey, "after");

        // Both streams open after both publishes, so the events come from what the server kept for
        // each registration.
        await using var laterStream = await EventStream.OpenAsync(client, later.RegistrationToken);
        Assert.Equal("after", Body(await laterStream.NextAsync()));
        // Shows that "before" was really delivered to someone; had it been lost, the check on the
        // later subscriber would pass for the wrong reason.
        await using var firstStream = await EventStream.OpenAsync(client, first.RegistrationToken);
        Assert.Equal("before", Body(await firstStream.NextAsync()));
    }

    private static string Body(Online.ServerSentEvent message) =>
        JsonSerializer.Deserialize<PushEvent>(message.Data, JsonSerializerOptions.Web)!.Body;
}
