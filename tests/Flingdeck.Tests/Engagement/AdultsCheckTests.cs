/*
 * Runs a headless game, presses the intensity buttons and checks when Bold takes effect at once
 * and when it first waits for an answer in AdultsCheckPanel. Started gives a first-run game whose
 * terms are already closed; Bold and Party find the buttons, and the tests press them through
 * Select. The outcome is read from IntensitySystem after a frame or more, and Restart shows which
 * answer is remembered by the next run.
 */
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Menu;
using Level = Flingdeck.Cards.Intensity;

namespace Flingdeck.Tests.Engagement;

/// <summary>Choosing Bold in the settings asks once whether everyone at the table is an adult.</summary>
public sealed class AdultsCheckTests
{
    /// <summary>
    /// The menu is not opened in these tests, so inactive objects are searched too. Single throws
    /// unless exactly one button carries the level.
    /// </summary>
    private static IntensitySelect Bold(TestGame g) =>
        g.world.FindObjectsOfType<IntensitySelect>(includeInactive: true).Single(s => s.intensity == Level.Bold);

    private static IntensitySelect Party(TestGame g) =>
        g.world.FindObjectsOfType<IntensitySelect>(includeInactive: true).Single(s => s.intensity == Level.Party);

    /// <summary>
    /// The terms open during the first frame, so they can be hidden only after it; the second that
    /// follows lets them finish closing.
    /// </summary>
    private static TestGame Started()
    {
        var g = new TestGame();
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        return g;
    }

    [Fact]
    public void Bold_waits_for_a_yes_which_is_kept_across_restarts_so_it_is_asked_only_once()
    {
        using var g = Started();
        var check = g.Of<AdultsCheckPanel>();
        Bold(g).Select();
        g.Step();
        Assert.True(check.IsActive());
        // Pressing Bold only opens the question: the intensity stays at Party, its starting value,
        // until Confirm.
        Assert.Equal(Level.Party, g.Of<IntensitySystem>().intensity);

        check.Confirm();
        g.StepSeconds(1);
        Assert.False(check.IsActive());
        Assert.Equal(Level.Bold, g.Of<IntensitySystem>().intensity);

        // Back to Party and Bold again: no second question, in this run or the next.
        Party(g).Select();
        Bold(g).Select();
        g.Step();
        Assert.False(check.IsActive());
        Assert.Equal(Level.Bold, g.Of<IntensitySystem>().intensity);
        // After the restart the panel is looked up again instead of using check, which was taken
        // from the earlier run.
        g.Restart();
        g.Step();
        Party(g).Select();
        Bold(g).Select();
        g.Step();
        Assert.False(g.Of<AdultsCheckPanel>().IsActive());
        Assert.Equal(Level.Bold, g.Of<IntensitySystem>().intensity);
    }

    [Fact]
    public void Not_everyone_or_escape_keeps_the_intensity_and_the_question_comes_back_next_time()
    {
        using var g = Started();
        var check = g.Of<AdultsCheckPanel>();
        Bold(g).Select();
        g.Step();
        check.Decline();
        g.StepSeconds(1);
        Assert.False(check.IsActive());
        Assert.Equal(Level.Party, g.Of<IntensitySystem>().intensity);

        Bold(g).Select();
        g.Step();
        Assert.True(check.IsActive());
        // Escape counts as a no: it closes the question like Decline and leaves confirmed false.
        g.PressKey(Engine.Input.Key.Escape);
        g.StepSeconds(1);
        Assert.False(check.IsActive());
        Assert.Equal(Level.Party, g.Of<IntensitySystem>().intensity);
        Assert.False(check.confirmed);
    }

    [Fact]
    public void Bold_from_the_command_line_is_the_operators_choice_and_does_not_ask()
    {
        // An intensity from the configuration is in force without a press of Select, so the
        // question has no cause to open.
        using var g = new TestGame(configure: c => c.intensity = Level.Bold);
        g.Step();
        Assert.Equal(Level.Bold, g.Of<IntensitySystem>().intensity);
        Assert.False(g.Of<AdultsCheckPanel>().IsActive());
    }
}
