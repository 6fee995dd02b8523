/*
 * Checks the player statistics in a small card world whose clock moves only as the test steps it.
 * One test covers the times derived from that clock, the other a full cycle of saving on quit and
 * loading on the next start. Some values are stored in the record, while the start time and play
 * time belong to the running session alone.
 */
using Flingdeck.Cards;
using Flingdeck.Tests.Cards;

namespace Flingdeck.Tests.Statistics;

public sealed class MiscStateSystemTests
{
    /// <summary>
    /// One default Truth pack with three cards is enough for the world to start; the statistics do
    /// not depend on which cards it holds.
    /// </summary>
    private static CardsWorld NewWorld()
    {
        var w = new CardsWorld();
        w.Pack("t", CardType.Truth, 3, defaultPack: true);
        return w;
    }

    [Fact]
    public void Idle_and_play_time_follow_the_world_clock_from_creation_and_from_the_first_frame()
    {
        using var w = NewWorld();
        w.Start();
        var stats = w.stats;
        // Before any fling the idle time is measured from the world's creation, so the last fling
        // starts out as the initial clock time and not as an empty date.
        Assert.Equal(CardsWorld.DefaultNow, stats.lastCardFling);
        Assert.Equal(w.world.clock.UtcNow, stats.Started);
        Assert.Equal(0, stats.positiveActionsTaken);

        w.host.StepSeconds(30);
        // The tolerance of 0.1 s absorbs the rounding of stepping 30 seconds in whole frames.
        Assert.Equal(30, stats.TimeSinceLastCardFling.TotalSeconds, 0.1);
        Assert.Equal(30, stats.TimePlayed.TotalSeconds, 0.1);

        stats.OnCardFling();
        Assert.True(stats.cardFlinged);
        Assert.Equal(TimeSpan.Zero, stats.TimeSinceLastCardFling);
    }

    [Fact]
    public void A_saved_record_comes_back_whole_with_one_more_positive_action_and_a_new_start_time()
    {
        using var w = NewWorld();
        w.Start();
        var stats = w.stats;
        stats.hasRated = true;
        stats.timesAskedForRating = 2;
        stats.positiveActionsTaken = 4;
        stats.OnCardFling();
        stats.tutorialStep2Done = true;
        stats.hasShownTerms = true;
        stats.timesShownHelpPanel = 3;
        w.host.StepSeconds(20);
        w.world.Quit();
        // Compared as exact text, so renaming, reordering or adding a saved field fails here. No
        // time appears in the record.
        Assert.Equal(
            "{\"hasRated\":true,\"timesAskedForRating\":2,\"positiveActionsTaken\":4,\"cardFlinged\":true,\"tutorialStep1Done\":false," +
            "\"tutorialStep2Done\":true,\"tutorialStep3Done\":false,\"hasShownTerms\":true,\"timesShownHelpPanel\":3}",
            w.Record("miscstatesystem-MiscStateSystem"));

        w.Start();

        // The second start loads the record into a new session, so the statistics are fetched
        // again instead of reading the object from before the quit.
        stats = w.stats;
        // Everything returns as saved except positiveActionsTaken, which goes from 4 to 5 because
        // starting with an existing record counts as one more. On the first start, with no record,
        // it stays 0.
        Assert.Equal((true, 2, 5, true, false, true, false, true, 3),
            (stats.hasRated, stats.timesAskedForRating, stats.positiveActionsTaken, stats.cardFlinged, stats.tutorialStep1Done,
             stats.tutorialStep2Done, stats.tutorialStep3Done, stats.hasShownTerms, stats.timesShownHelpPanel));
        // The 20 seconds played before the quit are not carried over.
        Assert.Equal(TimeSpan.FromSeconds(0), stats.TimePlayed);
    }
}
