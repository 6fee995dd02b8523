/*
 * Drives the card's vote area through a running game and checks both what the panel shows and what
 * the backend has stored. Each test starts a game, waits for the panel's check for an existing
 * vote, presses keys or swaps the dealer's current card, then steps frames until the expected
 * state appears. Where faults or delays matter, a proxy stands between game and backend, while
 * stored totals are read from the backend directly. Because results arrive asynchronously, tests
 * wait on a condition first and then run a little longer wherever something must not happen.
 */
using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.Localization;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

/// <summary>The vote area on the card, against the real backend on loopback.</summary>
public sealed class CardVotePanelTests
{
    [Fact]
    public void One_vote_however_often_pressed_shows_100_to_0_at_once_and_the_next_run_shows_the_result_without_buttons()
    {
        using var game = Games.Start("embedded");
        var panel = game.CheckedPanel();
        Assert.True(panel.buttonWrapper.activeSelf && panel.buttons.activeSelf);
        Assert.False(panel.resultInfo.activeSelf);
        var card = panel.currentCard!;
        // The key joins pack, language and number, as in truth_icebreaker_en_2, so the same card
        // in another language has separate votes.
        var key = Games.Key(card, "en");
        // A panel over the table takes the keys away from the buttons under it.
        game.Of<Flingdeck.Engagement.ContactUsPanel>().Show();
        game.StepSeconds(0.5);
        game.Press(Key.Up);
        Assert.False(panel.voteClicked);
        game.Of<Flingdeck.Engagement.ContactUsPanel>().Hide();
        game.StepSeconds(0.5);

        game.Press(Key.Up);
        Assert.True(panel.voteClicked);
        // These direct calls bypass the keyboard, so the vote methods themselves must ignore
        // everything after the first press. A vote that slipped through would change the (1, 0)
        // asserted below.
        panel.VotePositive();
        panel.VoteNegative();
        game.Press(Key.Down);
        Frames.Until(game, () => panel.votes != null, "the result is known");
        // Room for a second write, had one been sent.
        Frames.For(game, TimeSpan.FromMilliseconds(300));

        Assert.Equal((1, 0), (panel.votes!.positiveVotes, panel.votes.negativeVotes));
        Assert.Equal(("100%", "0%", "1"), (panel.positiveText.text, panel.negativeText.text, panel.voteCountText.text));
        // The bars scale with the share of votes: 500 is the full width, so 1 of 1 gives 500 and 0
        // of 1 gives 0.
        Assert.Equal(500f, panel.positiveBar.rectTransform!.sizeDelta.X);
        Assert.Equal(0f, panel.negativeBar.rectTransform!.sizeDelta.X);
        Assert.True(panel.resultInfo.activeSelf && panel.voteCount.activeSelf);
        Assert.False(panel.buttons.activeSelf);
        var stored = game.OnMainThread(() => game.Of<VotingSystem>().ReadVotesAsync(card.pack.key, "en", card.number));
        Assert.Equal((1, 0), (stored.positiveVotes, stored.negativeVotes));

        game.Restart();
        // The panel is looked up again after the restart, so that the checks below look at the new
        // run.
        panel = game.Of<CardVotePanel>();
        bool sawButtons = false;
        Frames.Until(game, () =>
        {
            // The condition is evaluated repeatedly while waiting, so it also collects whether the
            // buttons were visible at any poll before the check finished. Looking only afterwards
            // would miss a brief flash.
            sawButtons |= panel.buttons.activeInHierarchy;
            return panel.hasCheckedForExistingVote;
        }, "the check of the next run");
        // The new run must come back to the same card, or the stored vote would say nothing about
        // what the panel shows.
        Assert.Equal(key, Games.Key(panel.currentCard!, "en"));
        Assert.False(sawButtons);
        Assert.True(panel.resultInfo.activeInHierarchy);
        Assert.Equal(1, panel.votes!.TotalVotes);
    }

    /// <summary>
    /// The test compares these names as plain strings, and any name other than "check" or "write"
    /// takes the aggregate branch.
    /// </summary>
    public static TheoryData<string> FailingRequests() => ["check", "write", "aggregate reads"];

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void A_failing_request_leaves_the_panel_in_the_state_it_reached(string failing)
    {
        var backend = Games.Run(TestBackend.StartAsync);
        var proxy = Games.Run(() => FaultProxy.StartAsync(backend.address));
        try
        {
            // This fault must be in place before the game starts, because the vote check runs
            // during start-up. The other two are set only after a successful check, since they
            // concern the vote itself.
            if (failing == "check") proxy.Fail((method, path) => method == "GET" && path.Contains("/votes/", StringComparison.Ordinal));
            using var game = Games.Start(proxy.address.AbsoluteUri);
            var panel = game.Of<CardVotePanel>();
            if (failing == "check")
            {
                Frames.Until(game, () => game.Logged("The vote check of "), "the check fails");
                // The extra time gives a late change the chance to show after the failure has been
                // logged.
                Frames.For(game, TimeSpan.FromMilliseconds(200));
                Assert.False(panel.hasCheckedForExistingVote);
                Assert.False(panel.buttonWrapper.activeSelf);
                return;
            }
            game.CheckedPanel();
            var card = panel.currentCard!;
            var key = Games.Key(card, "en");
            // Every request from here on is counted: a vote is one request, whose answer holds the totals.
            var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
            if (failing == "write") proxy.Fail((method, _) => method == "PUT");
            else proxy.Fail((method, path) => { requests.Enqueue(method + " " + path); return method == "GET" && path.EndsWith("/aggregate", StringComparison.Ordinal); });

            game.Press(Key.Down);

            if (failing == "write")
            {
                Frames.Until(game, () => game.ErrorsContaining("The vote on " + key) == 1, "the write fails");
                // Lifting the fault makes the next presses meaningful: a second write would now
                // reach the backend and turn the (0, 0) below into a vote.
                proxy.Fail((_, _) => false);
                game.Press(Key.Up);
                panel.VoteNegative();
                Frames.For(game, TimeSpan.FromMilliseconds(300));
                // A failed write does not give the vote back: voteClicked stays set and blocks
                // further votes, while the buttons stay visible because no result is known.
                Assert.True(panel.voteClicked);
                Assert.Null(panel.votes);
                Assert.True(panel.buttons.activeSelf);
                Assert.Equal((0, 0), Games.Run(() => backend.AggregateAsync(key)));
            }
            else
            {
                Frames.Until(game, () => panel.votes != null, "the result shows");
                // The panel shows what it holds from the next frame on.
                game.Step();
                Assert.Equal((0, 1), (panel.votes!.positiveVotes, panel.votes.negativeVotes));
                Assert.Equal(("0%", "100%", "1"), (panel.positiveText.text, panel.negativeText.text, panel.voteCountText.text));
                Assert.Equal((0f, 500f), (panel.positiveBar.rectTransform!.sizeDelta.X, panel.negativeBar.rectTransform!.sizeDelta.X));
                Assert.True(panel.resultInfo.activeSelf);
                Assert.Equal(0, game.ErrorsContaining("503"));
                Assert.Equal((0, 1), Games.Run(() => backend.AggregateAsync(key)));
                Assert.Single(requests, r => r.StartsWith("PUT ", StringComparison.Ordinal) && r.Contains("/" + key + "/votes/", StringComparison.Ordinal));
                // Only requests for this card's key count here, so traffic for other cards does
                // not disturb the check.
                Assert.DoesNotContain(requests, r => r.Contains("/" + key + "/", StringComparison.Ordinal) && !r.StartsWith("PUT ", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The game is already disposed when the try block is left. The proxy goes next, before
            // the backend it forwards to.
            Games.Run(() => proxy.DisposeAsync().AsTask());
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_rule_card_never_shows_the_vote_area_and_switched_off_voting_shows_nothing_while_checks_still_run()
    {
        using var game = Games.Start("embedded");
        var panel = game.CheckedPanel();
        var dealer = game.Of<CardSystem>();
        var ruleCard = dealer.packs.First(p => p.type == CardType.Utility).GetCardByNumber(1)!;

        dealer.currentCard = ruleCard;
        game.CheckedPanel();
        // The area is the panel's own choice, made every frame: half a second of play shows whether it would appear.
        game.StepSeconds(0.5);
        Assert.False(panel.buttonWrapper.activeSelf);
        game.Press(Key.Up);
        Assert.False(panel.voteClicked);

        var voting = game.Of<VotingSystem>();
        voting.ToggleVotingEnabled();
        // A Truth card in the current language could be voted on, which leaves the switched-off
        // voting as the only reason for the area to stay hidden.
        var truthCard = dealer.packs.First(p => p.type == CardType.Truth && p.SupportsLanguage("en")).GetCardByNumber(2)!;
        dealer.currentCard = truthCard;
        game.CheckedPanel();
        Assert.False(panel.buttonWrapper.activeSelf);
        Assert.False(panel.buttons.activeSelf);

        voting.ToggleVotingEnabled();
        // A single frame is enough, because the card was already checked while voting was off.
        game.Step();
        Assert.True(panel.buttonWrapper.activeSelf && panel.buttons.activeSelf);
    }

    [Fact]
    public void A_language_change_hides_the_area_until_the_card_is_checked_in_the_new_language()
    {
        using var game = Games.Start("embedded");
        var panel = game.CheckedPanel();
        var dealer = game.Of<CardSystem>();
        var english = panel.currentCard!;
        game.Press(Key.Up);
        Frames.Until(game, () => panel.votes != null, "the English result");

        // The same card in German: its own node, on which this player has not voted.
        game.Of<LocalizationSystem>().ChangeLanguage("de");
        dealer.currentCard = english.pack.GetCardByNumber(english.number);
        game.Step();
        Assert.False(panel.hasCheckedForExistingVote);
        Assert.False(panel.buttonWrapper.activeSelf);
        Assert.Null(panel.votes);
        game.CheckedPanel();
        Assert.Equal("de", panel.selectedLanguage);
        Assert.True(panel.buttons.activeSelf);
        Assert.False(panel.voteClicked);

        // Going back to the English card must bring up the earlier vote as a result, without
        // another press.
        game.Of<LocalizationSystem>().ChangeLanguage("en");
        dealer.currentCard = english;
        game.CheckedPanel();
        Assert.True(panel.resultInfo.activeSelf);
        Assert.Equal((1, 0), (panel.votes!.positiveVotes, panel.votes.negativeVotes));
    }

    [Fact]
    public void The_count_shows_from_the_minimum_on_and_the_result_holds_every_earlier_vote()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        try
        {
            using var game = Games.Start(backend.address.AbsoluteUri);
            var panel = game.CheckedPanel();
            var key = Games.Key(panel.currentCard!, "en");
            // Two likes and two dislikes are stored before this player votes, so the like below
            // makes 3 to 2, or 60% and 40% of five.
            Games.Run(() => Task.WhenAll(
                backend.VoteAsAnotherPlayerAsync(key, true), backend.VoteAsAnotherPlayerAsync(key, true),
                backend.VoteAsAnotherPlayerAsync(key, false), backend.VoteAsAnotherPlayerAsync(key, false)));
            // Five equals the total after the vote, which tests that the minimum itself is enough
            // to show the count.
            panel.minimumVotes = 5;

            game.Press(Key.Up);
            Frames.Until(game, () => panel.votes != null, "the result");
            // The panel shows a result known mid-frame at its next update.
            game.Step();
            Assert.Equal((3, 2), (panel.votes!.positiveVotes, panel.votes.negativeVotes));
            Assert.Equal(("60%", "40%", "5"), (panel.positiveText.text, panel.negativeText.text, panel.voteCountText.text));
            Assert.True(panel.voteCount.activeSelf);

            // One more than the total hides only the count; the bars and percentages stay, with
            // 3/5 of 500 giving 300.
            panel.minimumVotes = 6;
            game.Step();
            Assert.False(panel.voteCount.activeSelf);
            Assert.True(panel.resultInfo.activeSelf);
            Assert.Equal(300f, panel.positiveBar.rectTransform!.sizeDelta.X, 3);
        }
        finally
        {
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_completion_for_an_earlier_card_does_not_touch_the_card_shown_now()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        var proxy = Games.Run(() => FaultProxy.StartAsync(backend.address));
        try
        {
            using var game = Games.Start(proxy.address.AbsoluteUri);
            var panel = game.CheckedPanel();
            var dealer = game.Of<CardSystem>();
            var first = panel.currentCard!;
            // The vote's write is held back until the panel has moved on to the next card.
            var release = new ManualResetEventSlim();
            // Returning false lets every request through; a PUT merely waits first. The ten-second
            // limit keeps a test that never reaches the release from blocking the proxy for good.
            proxy.Fail((method, _) =>
            {
                if (method == "PUT") release.Wait(TimeSpan.FromSeconds(10));
                return false;
            });
            game.Press(Key.Up);
            dealer.Generate(CardType.Truth);
            var second = dealer.currentCard!;
            // With the same card dealt twice, a late completion would rightly update the panel and
            // the test would prove nothing.
            Assert.NotSame(first, second);
            // The second card's check has to finish while the first card's write is still held,
            // which works because only PUT requests wait.
            game.CheckedPanel();
            release.Set();
            // The stored total proves only that the write arrived. Its answer still has to travel
            // back to the game, hence the extra frames before the panel is examined.
            Frames.Until(game, () => Games.Run(() => backend.AggregateAsync(Games.Key(first, "en"))) == (1, 0), "the held vote arrives");
            Frames.For(game, TimeSpan.FromMilliseconds(300));

            Assert.Same(second, panel.currentCard);
            Assert.Null(panel.votes);
            Assert.False(panel.voteClicked);
            Assert.True(panel.buttons.activeSelf);
            // The earlier card's totals were still refreshed for when it comes round again.
            Assert.Equal(1, game.Of<VotingSystem>().cachedResults[Games.Key(first, "en")]!.positiveVotes);
        }
        finally
        {
            Games.Run(() => proxy.DisposeAsync().AsTask());
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }
}
