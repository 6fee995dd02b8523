/*
 * Tests the countdown panel that goes with cards carrying a time. The tests put a card straight
 * into the dealer's currentCard and step the game, so that the panel picks up the change by
 * itself. They then work the timer by pointer, Space key or StartTimer, and read its state from
 * timerActive, timeLeft, the icons and the sound. timerActive stays true while the alarm rings, so
 * the sound and timeLeft are needed to tell ringing from counting.
 */
using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Table;

namespace Flingdeck.Tests.Table;

public class AlarmPanelTests
{
    /// <summary>
    /// Whole minutes are written without padding and the seconds with two digits: 75 is 1 times 60
    /// plus 15, shown as 1:15. Fractions are cut off, so 59.99 gives 0:59 and not 1:00.
    /// </summary>
    [Theory]
    [InlineData(75f, "1:15")]
    [InlineData(5f, "0:05")]
    [InlineData(600f, "10:00")]
    [InlineData(0.5f, "0:00")]
    [InlineData(59.99f, "0:59")]
    public void The_display_rounds_minutes_and_seconds_down(float seconds, string shown)
    {
        Assert.Equal(shown, AlarmPanel.FormatTime(seconds));
    }

    /// <summary>
    /// Takes Dare cards with a time above zero in pack order. A skip of 1 gives the next such card,
    /// and the call throws if there are too few.
    /// </summary>
    private static Card TimedCard(TableGame t, int skip = 0) =>
        t.dealer.packs.Where(p => p.type == CardType.Dare).SelectMany(p => p.GetCards())
            .Where(c => c.metadata.timerSeconds > 0).Skip(skip).First();

    /// <summary>
    /// A time of zero or less counts as no timer, and the card may come from a pack of any type.
    /// </summary>
    private static Card UntimedCard(TableGame t) =>
        t.dealer.packs.SelectMany(p => p.GetCards()).First(c => c.metadata.timerSeconds <= 0);

    /// <summary>Where the timer button is drawn, in reference units (the headless window is the reference size).</summary>
    private static Vector2 ButtonCentre(AlarmPanel alarm) => alarm.text!.gameObject.parent!.GetComponent<RectTransform>()!.rect.center;

    /// <summary>A point of the table beside the card, where no button lies.</summary>
    private static readonly Vector2 Elsewhere = new(100, 1250);

    /// <summary>
    /// Press and release get a step each, so the game handles them in separate frames.
    /// </summary>
    private static void Tap(TableGame t, Vector2 at)
    {
        t.Pointer("down", at);
        t.Step();
        t.Pointer("up", at);
        t.Step();
    }

    [Fact]
    public void A_timed_card_shows_the_panel_ready_with_its_full_time_and_an_untimed_card_hides_it()
    {
        using var t = new TableGame();
        t.Begin();
        var alarm = t.alarm;
        Assert.False(alarm.panel!.activeSelf);
        var timed = TimedCard(t);
        t.dealer.currentCard = timed;
        t.Step();
        Assert.True(alarm.panel.activeSelf);
        Assert.False(alarm.timerActive);
        // The full time is loaded in the very step that notices the new card; the text is compared
        // one step later.
        Assert.Equal(timed.metadata.timerSeconds, alarm.timeLeft);
        t.Step();
        Assert.Equal(AlarmPanel.FormatTime(timed.metadata.timerSeconds), alarm.text!.text);
        Assert.True(alarm.playIcon!.activeSelf);
        Assert.False(alarm.pauseIcon!.activeSelf);
        Assert.False(alarm.alarmIcon!.activeSelf);

        t.dealer.currentCard = UntimedCard(t);
        t.Step(2);
        Assert.False(alarm.active);
        Assert.False(alarm.panel.activeSelf);
    }

    [Fact]
    public void The_button_starts_and_pauses_and_a_touch_elsewhere_only_silences_a_ringing_alarm()
    {
        using var t = new TableGame();
        t.Begin();
        var alarm = t.alarm;
        var timed = TimedCard(t);
        t.dealer.currentCard = timed;
        t.Step(2);
        // The position is read once the panel has been shown for the new card.
        var button = ButtonCentre(alarm);

        Tap(t, button);
        Assert.True(alarm.timerActive);
        t.StepSeconds(1);
        // The margin of 0.1 s allows for the frames around the tap: a 30 s card must show between
        // 28.9 and 29.1 s.
        Assert.InRange(alarm.timeLeft, timed.metadata.timerSeconds - 1.1f, timed.metadata.timerSeconds - 0.9f);
        Assert.True(alarm.pauseIcon!.activeSelf);

        // A touch away from the button while counting changes nothing.
        Tap(t, Elsewhere);
        Assert.True(alarm.timerActive);

        // Space does the same as the button, pausing a running timer and resuming a paused one.
        t.Key(Key.Space);
        t.Step();
        Assert.False(alarm.timerActive);
        float kept = alarm.timeLeft;
        t.StepSeconds(2);
        // The comparison is exact, because a paused timer must not lose even a fraction of a
        // second.
        Assert.Equal(kept, alarm.timeLeft);
        t.Key(Key.Space);
        t.Step();
        Assert.True(alarm.timerActive);

        // The wait goes beyond the remaining time, and timeLeft must then stop at exactly 0 and
        // not turn negative.
        t.StepSeconds(timed.metadata.timerSeconds + 0.5);
        Assert.Equal(0f, alarm.timeLeft);
        Assert.True(alarm.audioSource!.isPlaying);
        Assert.True(alarm.alarmIcon!.activeSelf);
        Assert.Equal("0:00", alarm.text!.text);
        // The sound is started again each time it ends, until the alarm is silenced.
        t.StepSeconds(5);
        Assert.True(alarm.audioSource.isPlaying);
        Assert.True(alarm.timerActive);

        // Away from the button the press alone silences the alarm and restores the full time,
        // before any release.
        t.Pointer("down", Elsewhere);
        t.Step();
        Assert.False(alarm.timerActive);
        Assert.False(alarm.audioSource.isPlaying);
        Assert.Equal(timed.metadata.timerSeconds, alarm.timeLeft);
        Assert.True(alarm.playIcon!.activeSelf);
        t.Pointer("up", Elsewhere);
        t.Step();
    }

    [Fact]
    public void Pressing_the_button_while_ringing_silences_and_resets_without_restarting()
    {
        using var t = new TableGame();
        t.Begin();
        var alarm = t.alarm;
        var timed = TimedCard(t);
        t.dealer.currentCard = timed;
        t.Step(2);
        alarm.StartTimer();
        t.StepSeconds(timed.metadata.timerSeconds + 0.5);
        Assert.True(alarm.audioSource!.isPlaying);

        var button = ButtonCentre(alarm);
        t.Pointer("down", button);
        t.Step();
        // The press on the button itself is left to the button.
        Assert.True(alarm.timerActive);
        t.Pointer("up", button);
        t.Step();
        // Only the release acts here. Had the press already stopped the alarm, the button would
        // have found a stopped timer and started it again.
        Assert.False(alarm.timerActive);
        Assert.False(alarm.audioSource.isPlaying);
        Assert.Equal(timed.metadata.timerSeconds, alarm.timeLeft);
        // One more second shows that the timer really stands still at its full time.
        t.StepSeconds(1);
        Assert.Equal(timed.metadata.timerSeconds, alarm.timeLeft);
    }

    [Fact]
    public void A_new_timed_card_resets_a_running_timer_and_an_untimed_card_hides_it_while_the_help_keeps_waiting()
    {
        using var t = new TableGame();
        t.Begin();
        var alarm = t.alarm;
        var first = TimedCard(t);
        // A different card is needed, since the reset is triggered by the change of card.
        var second = TimedCard(t, skip: 1);
        t.dealer.currentCard = first;
        t.Step(2);
        alarm.StartTimer();
        t.StepSeconds(1);

        t.dealer.currentCard = second;
        t.Step();
        Assert.False(alarm.timerActive);
        Assert.Equal(second.metadata.timerSeconds, alarm.timeLeft);
        Assert.True(alarm.panel!.activeSelf);

        alarm.StartTimer();
        t.StepSeconds(1);
        t.dealer.currentCard = UntimedCard(t);
        t.Step(2);
        Assert.False(alarm.panel.activeSelf);
        // Hiding the panel does not stop the timer: it still counts as active, only its countdown
        // waits.
        Assert.True(alarm.timerActive);
        // Hidden, the countdown does not advance, and the help hint holds back for it.
        float left = alarm.timeLeft;
        t.StepSeconds(1);
        Assert.Equal(left, alarm.timeLeft);
        var stats = t.Of<MiscStateSystem>();
        // With the last fling an hour ago the help is due, so only the active timer holds it back.
        // Clearing timerActive below proves that.
        stats.lastCardFling = t.world.clock.UtcNow.AddHours(-1);
        t.Step();
        Assert.False(stats.ShouldShowHelp());
        alarm.timerActive = false;
        Assert.True(stats.ShouldShowHelp());
    }

    [Fact]
    public void A_timed_card_restored_at_start_shows_its_full_time_on_the_first_frame()
    {
        using var t = new TableGame();
        t.Begin();
        var timed = TimedCard(t);
        t.dealer.currentCard = timed;
        t.game.Restart();
        // The panel is fetched after the restart, so the checks read the restarted game's panel.
        var alarm = t.Of<AlarmPanel>();
        // A single step has to be enough, otherwise the first frame would show a wrong time.
        t.game.Step();
        Assert.Equal(timed.ToString(), t.Of<CardSystem>().currentCard!.ToString());
        Assert.True(alarm.panel!.activeSelf);
        Assert.False(alarm.timerActive);
        Assert.Equal(timed.metadata.timerSeconds, alarm.timeLeft);
    }
}
