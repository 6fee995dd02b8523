using System.Net;
using System.Text;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Wire;

namespace Flingdeck.Server.Tests.Rooms;

/// <summary>What a stranger, a prankster or a broken phone may send to a room, and the 4xx each gets.</summary>
public sealed class RoomHostileTests
{
    /// <summary>Join bodies and codes that must be refused, with the status each gets.</summary>
    public static TheoryData<string, string?, string, HttpStatusCode> BadJoins => new()
    {
        { "a code with look-alike letters", "0OIL1UV2", "{\"name\":\"Anna\"}", HttpStatusCode.NotFound },
        { "a guessed code", "ABCDEFGH", "{\"name\":\"Anna\"}", HttpStatusCode.NotFound },
        { "a code far too long", new string('A', 300), "{\"name\":\"Anna\"}", HttpStatusCode.NotFound },
        { "an empty name", null, "{\"name\":\"  \"}", HttpStatusCode.BadRequest },
        { "a name of 21 characters", null, "{\"name\":\"" + new string('x', 21) + "\"}", HttpStatusCode.BadRequest },
        { "a name that is only line breaks", null, "{\"name\":\"\\n\\r\\t\"}", HttpStatusCode.BadRequest },
        { "a lone surrogate", null, "{\"name\":\"An\\uD800na\"}", HttpStatusCode.BadRequest },
        { "a field nobody asked for", null, "{\"name\":\"Anna\",\"admin\":true}", HttpStatusCode.BadRequest },
        { "not JSON", null, "name=Anna", HttpStatusCode.BadRequest },
        { "a body of 5 kB", null, "{\"name\":\"" + new string('x', 5000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadJoins))]
    public async Task A_bad_join_is_refused(string what, string? code, string body, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        using var response = await client.PostAsync(RoomWire.Phones(code ?? room.code), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
    }

    /// <summary>Well-formed actions of a phone in turn that are still no action.</summary>
    public static TheoryData<string, string, HttpStatusCode> BadActions => new()
    {
        { "an unknown kind", "{\"kind\":\"win\",\"card\":1}", HttpStatusCode.BadRequest },
        { "no kind", "{\"card\":1}", HttpStatusCode.BadRequest },
        { "a fling upwards", "{\"kind\":\"fling\",\"card\":1,\"side\":\"up\",\"speed\":100}", HttpStatusCode.BadRequest },
        { "a fling faster than any finger", "{\"kind\":\"fling\",\"card\":1,\"side\":\"left\",\"speed\":1e300}", HttpStatusCode.BadRequest },
        { "a fling backwards in time", "{\"kind\":\"fling\",\"card\":1,\"side\":\"left\",\"speed\":-5}", HttpStatusCode.BadRequest },
        { "a fling of no card", "{\"kind\":\"fling\",\"side\":\"left\",\"speed\":5}", HttpStatusCode.BadRequest },
        { "a vote without a side", "{\"kind\":\"vote\",\"card\":1}", HttpStatusCode.BadRequest },
        { "a card with a timer tag", "{\"kind\":\"card\",\"type\":\"Dare\",\"text\":\"Hop [t=30]\"}", HttpStatusCode.BadRequest },
        { "a card with an unknown placeholder", "{\"kind\":\"card\",\"type\":\"Dare\",\"text\":\"Call {mum}\"}", HttpStatusCode.BadRequest },
        { "a rule card from a phone", "{\"kind\":\"card\",\"type\":\"Utility\",\"text\":\"No phones\"}", HttpStatusCode.BadRequest },
        { "a card of 201 characters", "{\"kind\":\"card\",\"type\":\"Truth\",\"text\":\"" + new string('y', 201) + "\"}", HttpStatusCode.BadRequest },
        { "a skip the table does not take", "{\"kind\":\"skip\",\"card\":1}", HttpStatusCode.Conflict },
        { "a fling of the card before", "{\"kind\":\"fling\",\"card\":0,\"side\":\"left\",\"speed\":5}", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadActions))]
    public async Task A_bad_action_is_refused(string what, string body, HttpStatusCode expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        var anna = await RoomCalls.JoinedAsync(client, room.code, "Anna");
        var state = RoomCalls.State(1, RoomWire.Truth, "Anna", "Anna") with { canSkip = false };
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, state));
        using var request = new HttpRequestMessage(HttpMethod.Post, RoomWire.Actions(room.code))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(RoomWire.PhoneTokenHeader, anna.phoneToken);
        using var response = await client.SendAsync(request);
        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
    }

    [Fact]
    public async Task Tokens_work_only_for_their_own_room_and_role()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var mine = await RoomCalls.OpenAsync(client);
        var theirs = await RoomCalls.OpenAsync(client);
        var myPhone = await RoomCalls.JoinedAsync(client, mine.code, "Anna");
        var theirPhone = await RoomCalls.JoinedAsync(client, theirs.code, "Zoe");
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, mine, RoomCalls.State(1, RoomWire.Truth, "Anna", "Anna")));
        var fling = new PhoneAction(RoomWire.Fling, card: 1, side: RoomWire.LeftSide, speed: 10);

        // Another room's phone, the table's token used as a phone's, and no token at all.
        foreach (var token in new[] { theirPhone.phoneToken, mine.tableToken, "", new string('t', 5000) })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await RoomCalls.ActStatusAsync(client, mine.code, token, fling));
        }
        // Another room's table, and a phone's token used as the table's.
        foreach (var table in new[] { mine with { tableToken = theirs.tableToken }, mine with { tableToken = myPhone.phoneToken } })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await RoomCalls.PutStateAsync(client, table, RoomCalls.State(2, RoomWire.Dare, null)));
            Assert.Equal(HttpStatusCode.Unauthorized, await RoomCalls.RemoveAsync(client, table, myPhone.phoneId));
            using var events = new HttpRequestMessage(HttpMethod.Get, RoomWire.Events(mine.code));
            events.Headers.Add(RoomWire.TableTokenHeader, table.tableToken);
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(events)).StatusCode);
        }
        using var stream = new HttpRequestMessage(HttpMethod.Get, RoomWire.PhoneStream(mine.code));
        stream.Headers.Add(RoomWire.PhoneTokenHeader, theirPhone.phoneToken);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(stream)).StatusCode);
        // A room is opened only by a signed-in player.
        using var anonymous = await client.PostAsync(RoomWire.Rooms, RoomCalls.Json(new RoomOpen("en")));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(client, mine.code, myPhone.phoneToken, fling));
    }

    [Fact]
    public async Task Names_taken_a_full_room_and_script_in_a_name_are_handled()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        await using var table = await RoomStream.TableAsync(client, room);
        var script = "<b onclick=x>Hi</b>";
        Assert.Equal(script, (await RoomCalls.JoinedAsync(client, room.code, script)).name);
        using (var again = await RoomCalls.JoinAsync(client, room.code, "<B ONCLICK=X>hi</B>"))
        {
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        }
        var raw = await table.NextAsync();
        Assert.DoesNotContain("<", raw.Data, StringComparison.Ordinal);
        Assert.Equal(script, System.Text.Json.JsonSerializer.Deserialize<RoomEvent>(raw.Data, System.Text.Json.JsonSerializerOptions.Web)!.name);

        for (var i = 1; i < RoomWire.MaxPhones; i++)
        {
            await RoomCalls.JoinedAsync(client, room.code, "Player " + i);
        }
        using var seventeenth = await RoomCalls.JoinAsync(client, room.code, "One too many");
        Assert.Equal(HttpStatusCode.Conflict, seventeenth.StatusCode);
    }

    [Fact]
    public async Task Guessing_codes_locks_the_address_out_and_floods_get_429_with_retry_after()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?>
        {
            ["RoomMissLimit"] = "3",
            ["PhoneActionBurst"] = "5",
            ["PhoneActionsPerSecond"] = "1",
        });
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        var anna = await RoomCalls.JoinedAsync(client, room.code, "Anna");
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, RoomCalls.State(1, RoomWire.Truth, "Anna", "Anna")));

        foreach (var guess in new[] { "ABCDEFGH", "HGFEDCBA", "22222222" })
        {
            using var miss = await RoomCalls.JoinAsync(client, guess, "Mallory");
            Assert.Equal(HttpStatusCode.NotFound, miss.StatusCode);
        }
        // Now even the right code is refused from this address, saying when to come back.
        using (var locked = await RoomCalls.JoinAsync(client, room.code, "Ben"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
            Assert.InRange(locked.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 300);
        }

        var vote = new PhoneAction(RoomWire.Vote, card: 1, positive: true);
        HttpResponseMessage? refused = null;
        for (var i = 0; i < 50 && refused is null; i++)
        {
            var response = await RoomCalls.ActAsync(client, room.code, anna.phoneToken, vote);
            if (response.StatusCode == HttpStatusCode.TooManyRequests) refused = response;
            else response.Dispose();
        }
        Assert.NotNull(refused);
        Assert.True(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds >= 1);
        refused.Dispose();
    }

    [Fact]
    public async Task A_used_up_join_window_tells_the_time_left_of_it_and_opens_again_when_it_ends()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?>
        {
            ["RoomJoinPermitLimit"] = "2",
            ["RoomJoinWindowSeconds"] = "600",
        }, time);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        await RoomCalls.JoinedAsync(client, room.code, "Anna");
        await RoomCalls.JoinedAsync(client, room.code, "Ben");

        time.Advance(TimeSpan.FromSeconds(590));
        using (var full = await RoomCalls.JoinAsync(client, room.code, "Cleo"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, full.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(10), full.Headers.RetryAfter!.Delta);
        }
        time.Advance(TimeSpan.FromSeconds(10));
        await RoomCalls.JoinedAsync(client, room.code, "Cleo");
    }
}
