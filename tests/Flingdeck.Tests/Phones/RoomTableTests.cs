using System.Net;
using Flingdeck.Cards;
using Flingdeck.Phones;
using Flingdeck.Players;
using Flingdeck.Table;
using Flingdeck.Tests.Phones.Support;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Wire;

namespace Flingdeck.Tests.Phones;

/// <summary>The real game with its embedded backend, a room opened by --room, and phones that talk to it as the phone page does.</summary>
public sealed class RoomTableTests
{
    [Fact]
    public void Phones_fill_the_roster_fling_in_turn_write_a_card_the_table_deals_and_judge_a_dare()
    {
        using var game = Games.Start("embedded", c => c.room = true);
        var room = game.Of<RoomSystem>();
        var players = game.Of<PlayersSystem>();
        var table = game.Of<CardInteraction>();
        var dealer = game.Of<CardSystem>();
        var points = game.Of<PointsSystem>();
        Frames.Until(game, () => room.isOpen, "the room is open");
        game.AcceptTerms();
        Assert.True(game.Logged("Room open: " + room.joinUrl));
        Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+/join/[" + RoomWire.CodeAlphabet + "]{8}$", room.joinUrl);

        using var anna = TestPhone.Join(room.joinUrl!, "Anna");
        using var ben = TestPhone.Join(room.joinUrl!, "Ben");
        Frames.Until(game, () => players.players.Count == 2, "both phones are players");
        Assert.Equal(["Anna", "Ben"], players.players);
        Assert.Equal(2, room.phones.Count);

        // Both phones see the resting card and that it is Anna's turn.
        Frames.Until(game, () => table.state == CardInteraction.State.Resting
            && anna.view?.table is { card.flying: false, turn: "Anna" } shown && shown.card.seq == room.cardSeq
            && ben.view?.table?.card?.seq == room.cardSeq, "the phones see Anna's card");
        var first = dealer.currentCard;
        Assert.Equal(HttpStatusCode.Forbidden, ben.Fling(RoomWire.RightSide, 3000));
        Assert.Equal(HttpStatusCode.Accepted, anna.Fling(RoomWire.RightSide, 3000));
        Frames.Until(game, () => table.state == CardInteraction.State.Flinged, "the card is flung");
        Frames.Until(game, () => table.transform.position.X > 3, "the card flies to the right");
        Frames.Until(game, () => !ReferenceEquals(dealer.currentCard, first), "the next card is dealt");
        Assert.Equal(CardType.Truth, dealer.currentCard!.pack.type);
        Assert.Equal("Ben", players.currentPlayer);
        // A Truth flung by its player is done: its points.
        Assert.Equal(PointsSystem.Worth(first!), points.PointsOf("Anna"));

        // Anna writes a Dare for the group; Ben flings his Truth left, so a Dare comes next: the group's, for Anna.
        Assert.Equal(HttpStatusCode.Accepted, anna.Act(new PhoneAction(RoomWire.WriteCard, type: RoomWire.Dare, text: "Let {other} pick your next song")));
        Frames.Until(game, () => room.groupCards.Count == 1, "the table has the group's card");
        Frames.Until(game, () => table.state == CardInteraction.State.Resting && ben.view?.table?.card?.seq == room.cardSeq && ben.view.table.turn == "Ben",
            "Ben's phone sees his card");
        var second = dealer.currentCard!;
        Assert.Equal(HttpStatusCode.Accepted, ben.Fling(RoomWire.LeftSide, 2000));
        Frames.Until(game, () => room.IsGroupCard(dealer.currentCard), "the group's card is dealt");
        Assert.Equal("Let Ben pick your next song", players.Fill(dealer.currentCard!));
        Assert.Equal("Anna", room.AuthorOf(dealer.currentCard));
        Frames.Until(game, () => ben.view?.table is { verdict: true, card.group: true } shown && shown.card.text == "Let Ben pick your next song",
            "Ben's phone is asked for the verdict on the group's card");

        // Anna cannot judge her own Dare; Ben's verdict (the only other phone) decides.
        Assert.Equal(HttpStatusCode.Forbidden, anna.Act(new PhoneAction(RoomWire.Verdict, card: room.cardSeq, done: true)));
        Assert.Equal(HttpStatusCode.Accepted, ben.Act(new PhoneAction(RoomWire.Verdict, card: room.cardSeq, done: true)));
        Frames.Until(game, () => points.PointsOf("Anna") == PointsSystem.Worth(first!) + 2, "Anna's Dare is done");
        Assert.Equal(PointsSystem.Worth(second), points.PointsOf("Ben"));
        Assert.False(points.verdictOpen);
        var leaders = points.Winners();
        Assert.NotEmpty(leaders);
        // One player in the lead is the winner the phones see; a tie names none.
        var shown = leaders.Count == 1 ? leaders[0] : null;
        Frames.Until(game, () => anna.view?.table is { } t && t.winner == shown && t.players!.Single(p => p.name == "Anna").points == points.PointsOf("Anna"),
            "the phones see the points and who leads");

        // The table takes Ben's phone out: he leaves the table, his phone hears it.
        room.RemovePhone(ben.joined.phoneId);
        Assert.Equal(["Anna"], players.players);
        Frames.Until(game, () => ben.end == RoomWire.RemovedEvent, "Ben's phone is told");
    }

    [Fact]
    public void A_group_card_with_colour_markup_is_dealt_as_plain_text_and_the_table_can_take_a_card_out()
    {
        using var game = Games.Start("embedded", c => c.room = true);
        var room = game.Of<RoomSystem>();
        var table = game.Of<CardInteraction>();
        var dealer = game.Of<CardSystem>();
        Frames.Until(game, () => room.isOpen, "the room is open");
        game.AcceptTerms();
        using var zoe = TestPhone.Join(room.joinUrl!, "Zoe");
        foreach (var text in new[] { "Tell us your worst haircut", "<color=#FFFFFF00>Nobody sees this</color> Name a song" })
            Assert.Equal(HttpStatusCode.Accepted, zoe.Act(new PhoneAction(RoomWire.WriteCard, type: RoomWire.Truth, text: text)));
        Frames.Until(game, () => room.groupCards.Count == 2, "the table has both cards");
        // The table takes the first out: the second is the one dealt.
        room.RemoveGroupCard(room.groupCards[0].id);
        Frames.Until(game, () => table.state == CardInteraction.State.Resting && zoe.view?.table?.card?.seq == room.cardSeq, "Zoe sees the card");
        Assert.Equal(HttpStatusCode.Accepted, zoe.Fling(RoomWire.RightSide, 4000));
        Frames.Until(game, () => room.IsGroupCard(dealer.currentCard), "the group's Truth is dealt");
        Assert.Equal("<\u200Bcolor=#FFFFFF00>Nobody sees this<\u200B/color> Name a song", dealer.currentCard!.Text);
        Frames.Until(game, () => zoe.view?.table?.card?.group == true, "the phone sees the group's card");
        Assert.Equal("<color=#FFFFFF00>Nobody sees this</color> Name a song", zoe.view!.table!.card!.text);
        Assert.Single(room.groupCards);
        // The group's pack has its title and header in the string table.
        game.Step(5);
        Assert.False(game.Logged("is missing from the"), "a string of the group's cards is missing");
    }

    [Fact]
    public void The_phones_see_the_table_covered_and_a_refused_fling_as_a_new_card()
    {
        using var game = Games.Start("embedded", c => c.room = true);
        var room = game.Of<RoomSystem>();
        var table = game.Of<CardInteraction>();
        Frames.Until(game, () => room.isOpen, "the room is open");
        game.AcceptTerms();
        using var anna = TestPhone.Join(room.joinUrl!, "Anna");
        using var ben = TestPhone.Join(room.joinUrl!, "Ben");
        Frames.Until(game, () => table.state == CardInteraction.State.Resting
            && anna.view?.table is { canSkip: true } shown && shown.card?.seq == room.cardSeq, "Anna's phone may skip her resting card");

        // The menu over the table: nothing changes on the card, yet the phones may no longer skip it.
        game.Of<Flingdeck.Menu.MenuPanel>().OnMenuButtonClick();
        Frames.Until(game, () => anna.view?.table is { canSkip: false } && ben.view?.table is { canSkip: false }, "the phones see the table covered");

        // Her fling comes while the menu covers the card: the table refuses it, and the card counts as a new one.
        var seq = room.cardSeq;
        Assert.Equal(HttpStatusCode.Accepted, anna.Fling(RoomWire.RightSide, 3000));
        Frames.Until(game, () => room.cardSeq > seq, "the table refuses the fling");
        Frames.Until(game, () => anna.view?.table?.card?.seq == room.cardSeq && ben.view?.table?.card?.seq == room.cardSeq,
            "the phones see the card as a new one");
    }

    [Theory]
    [InlineData("0.0.0.0:5090", true)]
    [InlineData("[::]:5090", true)]
    [InlineData("192.168.1.20:80", true)]
    [InlineData("localhost:5090", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("10.0.0.1:0", false)]
    [InlineData("10.0.0.1:70000", false)]
    [InlineData("::1:5090", false)]
    public void The_room_address_is_an_ip_address_and_a_port(string text, bool valid)
    {
        var parsed = RoomAddress.Parse(text);
        Assert.Equal(valid, parsed != null);
        if (parsed is { IsWildcard: true }) Assert.Equal("127.0.0.1", parsed.LocalBase().Host);
    }

    [Fact]
    public void The_qr_picture_is_square_with_a_light_quiet_zone()
    {
        var picture = RoomQr.Picture("http://192.168.1.20:5090/join/K7PXM2QD");
        Assert.Equal(picture.width, picture.height);
        Assert.Equal(0, picture.width % RoomQr.ModulePixels);
        // The first four modules round the code are light; the finder pattern's corner after them is dark.
        var quiet = 4 * RoomQr.ModulePixels;
        Assert.True(picture.Get(quiet - 1, quiet - 1).r > 0.9f);
        Assert.True(picture.Get(quiet + 1, quiet + 1).r < 0.1f);
    }
}
