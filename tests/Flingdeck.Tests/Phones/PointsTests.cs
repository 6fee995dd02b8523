using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Phones;
using Flingdeck.Players;
using Flingdeck.Table;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.Phones;

/// <summary>Points and the evening's winner on the table alone (no phones): the verdict bar, skips and forfeits, the summary.</summary>
public sealed class PointsTests
{
    [Fact]
    public void Done_dares_and_flung_truths_score_a_chickened_dare_none_and_a_forfeit_gives_the_skipped_points_back()
    {
        using var game = Games.Start("off", c => c.players = ["Anna", "Ben"]);
        game.StepSeconds(0.2);
        game.AcceptTerms();
        var points = game.Of<PointsSystem>();
        var players = game.Of<PlayersSystem>();
        var dealer = game.Of<CardSystem>();
        var bar = game.world.FindObjectsOfType<VerdictControl>(includeInactive: true).Single().bar!;

        // Anna's Truth, flung to the right: done, and a Truth comes for Ben.
        var truth = Rested(game);
        Assert.Equal(CardType.Truth, truth.pack.type);
        Assert.False(bar.activeSelf);
        Fling(game, Key.Right);
        Assert.Equal(PointsSystem.Worth(truth), points.PointsOf("Anna"));

        // Ben flings his Truth left (done, its points): Anna's next card is a Dare, which waits for its verdict on the table.
        var bens = Rested(game);
        Fling(game, Key.Left);
        Assert.Equal(PointsSystem.Worth(bens), points.PointsOf("Ben"));
        var dare = Rested(game);
        Assert.Equal((CardType.Dare, "Anna"), (dare.pack.type, players.currentPlayer));
        Assert.True(points.verdictOpen);
        Assert.True(bar.activeSelf);
        Click(game, bar, "Done");
        Assert.False(points.verdictOpen);
        Assert.Equal(PointsSystem.Worth(truth) + PointsSystem.Worth(dare), points.PointsOf("Anna"));
        // A second verdict on the same card counts nothing.
        points.OnDoneClick();
        Assert.Equal(PointsSystem.Worth(truth) + PointsSystem.Worth(dare), points.PointsOf("Anna"));

        // Ben's Dare: chickened out, nothing.
        Fling(game, Key.Left);
        Assert.Equal("Ben", players.currentPlayer);
        Rested(game);
        Click(game, bar, "Chickened");
        Assert.False(points.verdictOpen);
        Assert.Equal(PointsSystem.Worth(bens), points.PointsOf("Ben"));

        // Anna skips her Truth into a forfeit: the skip gives nothing, the forfeit done gives the Truth's points back.
        Fling(game, Key.Right);
        var skipped = Rested(game);
        int before = points.PointsOf("Anna");
        players.forfeitOnSkip = true;
        Assert.True(players.Skip());
        Rested(game);
        Assert.True(players.IsForfeit(dealer.currentCard));
        Assert.Equal(before, points.PointsOf("Anna"));
        Assert.True(points.verdictOpen);
        points.OnDoneClick();
        Assert.Equal(before + PointsSystem.Worth(skipped), points.PointsOf("Anna"));
        Assert.Equal(["Anna"], points.Winners());
        int bensPoints = points.PointsOf("Ben");

        // The points outlive a restart; the summary names the winner; a new evening starts from nothing.
        game.Restart();
        game.StepSeconds(0.2);
        points = game.Of<PointsSystem>();
        Assert.Equal(before + PointsSystem.Worth(skipped), points.PointsOf("Anna"));
        game.AcceptTerms();
        var evening = game.Of<EveningPanel>();
        evening.Show();
        game.StepSeconds(0.5);
        var line = game.world.FindObjectsOfType<EveningPoints>(includeInactive: true).Single().text!;
        Assert.True(line.gameObject.activeInHierarchy);
        Assert.Contains("Anna wins the evening!", line.text, StringComparison.Ordinal);
        Assert.Contains($"Anna {points.PointsOf("Anna")} · Ben {bensPoints}", line.text, StringComparison.Ordinal);
        Click(game, evening.panel!, "NewEvening");
        Assert.Empty(points.Winners());
        Assert.Equal(0, points.PointsOf("Anna"));
    }

    [Fact]
    public void With_points_off_no_dare_asks_for_a_verdict_and_nobody_scores()
    {
        using var game = Games.Start("off", c =>
        {
            c.players = ["Anna", "Ben"];
            c.disablePoints = true;
        });
        game.StepSeconds(0.2);
        game.AcceptTerms();
        var points = game.Of<PointsSystem>();
        Rested(game);
        Fling(game, Key.Left);
        Assert.Equal(CardType.Dare, Rested(game).pack.type);
        Assert.False(points.verdictOpen);
        Assert.False(game.world.FindObjectsOfType<VerdictControl>(includeInactive: true).Single().bar!.activeSelf);
        Assert.Empty(points.Winners());
        Assert.Equal(0, points.PointsOf("Anna"));
    }

    /// <summary>Steps until the card lies on the table and the widgets have followed it; the card.</summary>
    private static Card Rested(TestGame game)
    {
        var table = game.Of<CardInteraction>();
        for (int i = 0; i < 600 && table.state != CardInteraction.State.Resting; i++) game.Step();
        Assert.Equal(CardInteraction.State.Resting, table.state);
        game.Step(2);
        return game.Of<CardSystem>().currentCard!;
    }

    /// <summary>Flings the resting card by key and steps until the next card is dealt.</summary>
    private static void Fling(TestGame game, Key side)
    {
        var dealer = game.Of<CardSystem>();
        var before = dealer.currentCard;
        Rested(game);
        game.Press(side);
        for (int i = 0; i < 600 && ReferenceEquals(dealer.currentCard, before); i++) game.Step();
        Assert.NotSame(before, dealer.currentCard);
    }

    private static void Click(TestGame game, Flingdeck.Engine.GameObject under, string name)
    {
        var button = under.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == name);
        button.onClick.Invoke();
        game.Step();
    }
}
