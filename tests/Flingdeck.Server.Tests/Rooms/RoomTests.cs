/*
 * Runs rooms end to end over HTTP: each test starts a host, opens a room, lets phones join by its
 * code, and checks the status codes of their actions. The table puts its state with PutStateAsync
 * and reads what the phones did from its event stream, while phones read states, removal and
 * closing from streams of their own. Stream reads consume events in order, so a test has to read
 * off earlier events, such as the joins, before it can check a later one. Because the next event
 * must be the expected one, those reads also show that refused actions left no event behind.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Wire;

namespace Flingdeck.Server.Tests.Rooms;

/// <summary>A room driven the way the game and the phone page drive it, on each store.</summary>
public sealed class RoomTests
{
    /// <summary>
    /// Follows one card from the table's state to a phone's fling and back to the table, with a
    /// wrong player, a wrong card and a repeated fling tried on the way.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Phones_join_and_only_the_player_whose_turn_it_is_flings_the_card_once(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        Assert.Equal(RoomWire.JoinPath(room.code), room.joinPath);
        // The display form in lower case has to normalize back to the plain code, since people
        // type what they see on the screen in either case.
        Assert.Equal(room.code, RoomWire.NormalizeCode(RoomWire.DisplayCode(room.code).ToLowerInvariant()));
        await using var table = await RoomStream.TableAsync(client, room);

        var anna = await RoomCalls.JoinedAsync(client, room.code, "  Anna ");
        // Ben joins with the display form in lower case, so this passes only if the server
        // normalizes the code it is sent. Anna's spaces above are trimmed off in the same way, on
        // the server.
        var ben = await RoomCalls.JoinedAsync(client, RoomWire.DisplayCode(room.code).ToLowerInvariant(), "Ben");
        Assert.Equal("Anna", anna.name);
        // Both join events are read here, in join order, so that the next event on this stream is
        // the fling further down.
        var joined = await table.NextEventAsync();
        Assert.Equal((RoomWire.Joined, anna.phoneId, "Anna"), (joined.kind, joined.phone, joined.name));
        Assert.Equal("Ben", (await table.NextEventAsync()).name);

        // The third argument names whose turn it is, here Anna, as the view on Ben's phone shows
        // below.
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, RoomCalls.State(1, RoomWire.Dare, "Anna", "Anna", "Ben")));
        await using var bensPhone = await RoomStream.PhoneAsync(client, room.code, ben.phoneToken);
        // Waits for the state that carries card 1, so the checks do not depend on how many states
        // the stream sends before it.
        var view = await bensPhone.StateAsync(v => v.table?.card?.seq == 1);
        Assert.Equal(("Ben", "Anna", room.code), (view.name, view.table!.turn, view.code));

        var fling = new PhoneAction(RoomWire.Fling, card: 1, side: RoomWire.RightSide, speed: 2400);
        // The refusals differ by cause: Ben gets 403 because it is Anna's turn, while Anna naming
        // card 2 gets 409 because card 1 is on the table. Her fling of card 1 is then accepted
        // once, and repeating it gives 409, so a double swipe cannot fling two cards.
        Assert.Equal(HttpStatusCode.Forbidden, await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, fling));
        Assert.Equal(HttpStatusCode.Conflict, await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, fling with { card = 2 }));
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, fling));
        Assert.Equal(HttpStatusCode.Conflict, await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, fling));
        // Four flings were sent and one accepted, so the stream holds a single fling event for
        // card 1.
        var flung = await table.NextEventAsync();
        Assert.Equal((RoomWire.Fling, anna.phoneId, 1L, RoomWire.RightSide, 2400.0), (flung.kind, flung.phone, flung.card, flung.side, flung.speed));

        // The next card is a rule card: anyone may fling it; a skip of it by the player whose turn it is goes too.
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, RoomCalls.State(2, RoomWire.Rule, "Ben", "Anna", "Ben")));
        // It is Ben's turn now, yet Anna's fling is accepted; on the dare above the same mismatch
        // gave 403. The card number has to move on to 2 as well, because the fling names the card
        // it is for.
        Assert.Equal(HttpStatusCode.Accepted,
            await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, fling with { card = 2, side = RoomWire.LeftSide }));
        // The var pattern always matches; it only gives the awaited event a name inside the
        // expression, so the default branch is never taken. That this event is the left fling also
        // shows that the repeated fling of card 1 left nothing on the stream.
        Assert.Equal((RoomWire.Fling, "Anna", RoomWire.LeftSide), await table.NextEventAsync() is var e ? (e.kind, e.name, e.side) : default);
        Assert.Equal("Ben", (await bensPhone.StateAsync(v => v.table?.card?.seq == 2)).table!.turn);
    }

    /// <summary>
    /// Covers the two actions that do not depend on having the turn: judging a dare, which is
    /// refused to the player who has the turn, and writing cards, which is limited for each phone.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Verdicts_come_from_the_other_players_and_cards_written_reach_the_table(string storage)
    {
        // A limit of two lets the third card from one phone reach it.
        await using var host = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["MaxCardsPerPhone"] = "2" });
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        await using var table = await RoomStream.TableAsync(client, room);
        var anna = await RoomCalls.JoinedAsync(client, room.code, "Anna");
        var ben = await RoomCalls.JoinedAsync(client, room.code, "Ben");
        // Takes the two join events off the stream, so that the next one read is the verdict.
        await table.NextEventAsync();
        await table.NextEventAsync();
        var dare = RoomCalls.State(3, RoomWire.Dare, "Anna", "Anna", "Ben");
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, dare));
        var verdict = new PhoneAction(RoomWire.Verdict, card: 3, done: true);
        // No verdict is asked for yet.
        Assert.Equal(HttpStatusCode.Conflict, await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, verdict));

        // The same card 3 is put again with the verdict flag set; the flag alone turns Ben's 409
        // into an acceptance. Anna gets 403 because the dare is hers.
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, dare with { verdict = true }));
        Assert.Equal(HttpStatusCode.Forbidden, await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, verdict));
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, verdict));
        var judged = await table.NextEventAsync();
        Assert.Equal((RoomWire.Verdict, "Ben", true, 3L), (judged.kind, judged.name, judged.done, judged.card));

        // The space in front and the line break at the end must be gone when the card reaches the
        // table, while the {player} placeholder must come through unchanged.
        var card = new PhoneAction(RoomWire.WriteCard, type: RoomWire.Truth, text: " Who would {player} call at 3 am?\n");
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, card));
        var written = await table.NextEventAsync();
        Assert.Equal((RoomWire.WriteCard, RoomWire.Truth, "Who would {player} call at 3 am?", "Ben"),
            (written.kind, written.type, written.text, written.name));
        // The limit counts a phone's cards of both types together: Ben's truth and dare make two,
        // so his third gets 409. Anna's first is still accepted, because her phone has its own
        // count.
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, card with { type = RoomWire.Dare }));
        Assert.Equal(HttpStatusCode.Conflict, await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, card));
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, card));
    }

    /// <summary>
    /// Follows the two ways a phone's stream ends: the table removes that phone, or the whole room
    /// closes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task The_table_removes_a_phone_and_closing_ends_every_stream(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        var anna = await RoomCalls.JoinedAsync(client, room.code, "Anna");
        var ben = await RoomCalls.JoinedAsync(client, room.code, "Ben");
        await using var bensPhone = await RoomStream.PhoneAsync(client, room.code, ben.phoneToken);
        await using var annasPhone = await RoomStream.PhoneAsync(client, room.code, anna.phoneToken);
        // Each stream begins with a state event. Reading it off here makes the removal and the
        // closing the next events on their streams.
        Assert.Equal(RoomWire.StateEvent, (await bensPhone.NextAsync()).Type);
        Assert.Equal(RoomWire.StateEvent, (await annasPhone.NextAsync()).Type);

        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.RemoveAsync(client, room, ben.phoneId));
        Assert.Equal(RoomWire.RemovedEvent, (await bensPhone.NextAsync()).Type);
        Assert.True(await bensPhone.EndsAsync());
        // Removal ends the phone's token too, so the answer is 401, as for an unknown caller, and
        // not the 403 of a known player acting out of turn.
        Assert.Equal(HttpStatusCode.Unauthorized,
            await RoomCalls.ActStatusAsync(client, room.code, ben.phoneToken, new PhoneAction(RoomWire.Vote, card: 1, positive: true)));
        // The name is free again, and the table hears of the removal first.
        await using (var table = await RoomStream.TableAsync(client, room))
        {
            // This stream is opened after the events happened and without a last event id, so it
            // starts from the room's first event: two joins and a leave, numbered 1 to 3.
            Assert.Equal([RoomWire.Joined, RoomWire.Joined, RoomWire.Left],
                [(await table.NextEventAsync()).kind, (await table.NextEventAsync()).kind, (await table.NextEventAsync()).kind]);
        }
        using (var again = await RoomCalls.JoinAsync(client, room.code, "BEN"))
        {
            Assert.Equal(HttpStatusCode.Created, again.StatusCode);
        }
        // Resuming after the last event seen misses nothing.
        await using (var resumed = await RoomStream.TableAsync(client, room, lastEventId: "3"))
        {
            // Events 1 to 3 count as seen, so the stream continues with number 4, the join of BEN
            // just above.
            Assert.Equal((4L, "BEN"), await resumed.NextEventAsync() is var joined ? (joined.seq, joined.name) : default);
        }

        using var close = new HttpRequestMessage(HttpMethod.Delete, RoomWire.Room(room.code));
        // Closing is the table's right, proved by the token it got when the room was opened.
        close.Headers.Add(RoomWire.TableTokenHeader, room.tableToken);
        Assert.Equal(HttpStatusCode.NoContent, (await client.SendAsync(close)).StatusCode);
        // Anna's stream was last read at its first state, so this also shows that neither Ben's
        // removal nor the new join sent her phone an event.
        Assert.Equal(RoomWire.ClosedEvent, (await annasPhone.NextAsync()).Type);
        Assert.True(await annasPhone.EndsAsync());
        using var late = await RoomCalls.JoinAsync(client, room.code, "Cleo");
        Assert.Equal(HttpStatusCode.NotFound, late.StatusCode);
    }

    /// <summary>
    /// With a limit of 30 minutes, steps of 29, 29 and 31 minutes on a hand-moved clock show that
    /// the time runs from the last action and not from the opening.
    /// </summary>
    [Fact]
    public async Task A_room_idle_longer_than_the_setting_closes()
    {
        // ID tokens are checked against the real clock, so the test's clock starts now.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["RoomIdleMinutes"] = "30" }, time);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        var room = await RoomCalls.OpenAsync(client, user);
        var anna = await RoomCalls.JoinedAsync(client, room.code, "Anna");
        time.Advance(TimeSpan.FromMinutes(29));
        // Any action keeps the room open for another idle time.
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, RoomCalls.State(1, RoomWire.Truth, null)));
        // The room is now 58 minutes old but only 29 minutes idle, counted from the state put
        // above, so the vote is still accepted.
        time.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.Accepted,
            await RoomCalls.ActStatusAsync(client, room.code, anna.phoneToken, new PhoneAction(RoomWire.Vote, card: 1, positive: true)));
        // 31 minutes after the vote the limit is passed, and both the table and a new phone get
        // 404.
        time.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.NotFound, await RoomCalls.PutStateAsync(client, room, RoomCalls.State(2, RoomWire.Truth, null)));
        using var join = await RoomCalls.JoinAsync(client, room.code, "Ben");
        Assert.Equal(HttpStatusCode.NotFound, join.StatusCode);
        // Opening a room later sweeps the idle one out of the store.
        await RoomCalls.OpenAsync(client, user);
        // Asks the store itself, because the API already answered 404 before the sweep and could
        // not show that the room is gone from the store.
        Assert.Null(await host.Services.GetRequiredService<Storage.IRoomStore>().FindRoomAsync(room.code, long.MinValue, default));
    }

    /// <summary>
    /// Uses the two instances crosswise: the table talks to the first and the phone to the second,
    /// so each join, state and fling has to cross between them through the database.
    /// </summary>
    [SkippableFact]
    public async Task Two_instances_on_one_postgres_serve_one_room()
    {
        await using var first = await ServerHost.StartAsync(StorageKinds.Postgres);
        // The second host gets the first one's connection string, read from its options, so both
        // work on the same data. These settings name the storage as PostgreSQL.
        var shared = new Dictionary<string, string?>
        {
            ["Storage"] = StorageKinds.Postgres,
            ["Postgres"] = first.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Configuration.ServerOptions>>().Value.Postgres,
            ["RoomPollSeconds"] = "3600",
        };
        // The second instance polls too seldom to matter: what it hears, it hears by notification.
        await using var second = await ServerHost.StartAsync(StorageKinds.Sqlite, shared);
        using var onFirst = first.CreateClient();
        using var onSecond = second.CreateClient();
        var room = await RoomCalls.OpenAsync(onFirst);
        await using var table = await RoomStream.TableAsync(onFirst, room);

        var anna = await RoomCalls.JoinedAsync(onSecond, room.code, "Anna");
        Assert.Equal("Anna", (await table.NextEventAsync()).name);
        await using var phone = await RoomStream.PhoneAsync(onSecond, room.code, anna.phoneToken);
        // Reads off the phone's first state, so that the wait below is for card 5, which is put
        // through the other instance.
        await phone.NextAsync();
        Assert.Equal(HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(onFirst, room, RoomCalls.State(5, RoomWire.Truth, "Anna", "Anna")));
        Assert.Equal(5, (await phone.StateAsync(v => v.table?.card?.seq == 5)).table!.card!.seq);
        Assert.Equal(HttpStatusCode.Accepted, await RoomCalls.ActStatusAsync(onSecond, room.code, anna.phoneToken,
            new PhoneAction(RoomWire.Fling, card: 5, side: RoomWire.LeftSide, speed: 900)));
        Assert.Equal(RoomWire.Fling, (await table.NextEventAsync()).kind);
    }
}
