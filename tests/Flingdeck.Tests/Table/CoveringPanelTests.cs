/*
 * Opens the terms, the menu or the background chooser over a running table and checks that keys
 * and presses do not reach the card, the timer or the vote buttons beneath. Where it can, a test
 * then closes the panel and repeats the same input, to show that the panel alone had held it back.
 * One further test checks that the side hints lie behind the card. Waits of about half a second
 * follow the inputs, so that a late reaction would still be caught.
 */
using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;
using Flingdeck.Presentation;
using Flingdeck.Table;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Table;

/// <summary>Panels over the table take the keys and the pointer before anything beneath them.</summary>
public class CoveringPanelTests
{
    [Fact]
    public void Left_and_Right_do_not_fling_while_the_first_run_terms_cover_the_table()
    {
        using var t = new TableGame(showTerms: true);
        t.Step();
        var terms = t.Of<TermsOfUsePanel>();
        Assert.True(terms.active);
        // The card has to rest first; while it is being dealt it would ignore input anyway, and
        // the test would prove nothing about the terms.
        t.UntilResting();
        t.Key(Key.Right);
        t.StepSeconds(0.5);
        t.Key(Key.Left);
        t.StepSeconds(0.5);
        Assert.Equal(CardInteraction.State.Resting, t.card.state);
        Assert.True(terms.active);

        terms.Hide();
        t.StepSeconds(0.5);
        // The same key that did nothing above now flings, so it was the terms that stopped it.
        t.Key(Key.Right);
        t.StepSeconds(0.5);
        Assert.Equal(CardInteraction.State.Flinged, t.card.state);
    }

    [Fact]
    public void A_press_on_the_card_under_the_terms_does_not_grab_it()
    {
        using var t = new TableGame(showTerms: true);
        t.Step();
        t.UntilResting();
        // This point lies on the resting card, where a press would grab it if the terms were not
        // there.
        t.Pointer("down", new Vector2(540, 960));
        t.Step();
        Assert.Equal(CardInteraction.State.Resting, t.card.state);
        t.Pointer("up", new Vector2(540, 960));
        t.Step();
    }

    [Theory]
    [InlineData("TruthHint", 1)]
    [InlineData("DareHint", -1)]
    public void The_side_hints_lie_on_the_table_under_the_held_card(string name, int side)
    {
        using var t = new TableGame();
        t.Begin();
        // Inactive canvases are searched as well, and Single fails if the hint is missing or there
        // twice.
        var hint = t.world.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.gameObject.name == name);
        // Drawn in the table's pass, behind the card and its shadow, at its own side of the table.
        Assert.Equal(CanvasRenderMode.WorldSpace, hint.renderMode);
        Assert.True(hint.sortOrder < -1);
        Assert.True(hint.transform.position.Z > 0);
        var at = t.ScreenOf(hint.transform.position);
        // The two ranges mirror each other across a width of 1080: 960 ± 60 on the right and 120 ±
        // 60 on the left. The height is 960 ± 60, level with the resting card.
        Assert.InRange(at.X, side > 0 ? 900 : 60, side > 0 ? 1020 : 180);
        Assert.InRange(at.Y, 900, 1020);
    }

    [Fact]
    public void Space_neither_starts_the_timer_behind_the_menu_nor_behind_the_background_chooser()
    {
        using var t = new TableGame();
        t.Begin();
        // The timer needs a card with timerSeconds above zero, so one is taken from the Dare packs
        // and put in the dealer's hand instead of waiting for it to be dealt.
        var timed = t.dealer.packs.Where(p => p.type == CardType.Dare).SelectMany(p => p.GetCards()).First(c => c.metadata.timerSeconds > 0);
        t.dealer.currentCard = timed;
        t.Step();
        Assert.True(t.alarm.panel!.activeSelf);

        t.Of<MenuPanel>().OnMenuButtonClick();
        t.StepSeconds(0.6);
        t.Key(Key.Space);
        t.StepSeconds(1);
        Assert.False(t.alarm.timerActive);
        // The full time must still be left, which also rules out a timer that started and was
        // stopped again.
        Assert.Equal(timed.metadata.timerSeconds, t.alarm.timeLeft);
        t.Of<MenuPanel>().OnPlayClick();
        t.StepSeconds(0.6);

        var chooser = t.world.FindObjectOfType<SelectBackgroundPanel>()!;
        chooser.Show();
        t.Step();
        t.Key(Key.Space);
        t.StepSeconds(0.5);
        Assert.False(t.alarm.timerActive);

        chooser.Hide();
        t.Step();
        t.Key(Key.Space);
        t.StepSeconds(0.5);
        // With both panels closed the same key starts the timer, so the earlier refusals came from
        // the panels and not from the card.
        Assert.True(t.alarm.timerActive);
    }

    [Fact]
    public void Escape_closes_the_background_chooser_without_opening_the_menu()
    {
        using var t = new TableGame();
        t.Begin();
        var chooser = t.world.FindObjectOfType<SelectBackgroundPanel>()!;
        chooser.Show();
        t.Step();
        t.Key(Key.Escape);
        // Long enough for a menu opened by the same key press to show up in the check below.
        t.StepSeconds(0.6);
        Assert.False(chooser.active);
        Assert.False(chooser.panel!.activeSelf);
        Assert.False(t.Of<MenuPanel>().active);
    }

    [Fact]
    public void The_open_background_chooser_lies_above_the_vote_panel_and_a_click_on_a_vote_button_does_not_vote()
    {
        using var game = Games.Start("embedded");
        var panel = game.CheckedPanel();
        Assert.True(panel.buttons.activeInHierarchy);
        var up = panel.buttons.GetComponentsInChildren<Button>()[0];
        // The button's centre serves both the raycast and the pointer events, so the click lands
        // where the hit order was checked.
        var at = up.targetGraphic!.rectTransform!.rect.center;

        var chooser = game.Of<SelectBackgroundPanel>();
        chooser.Show();
        // The chooser gets one step to take its place before the raycast looks for it.
        game.Step();
        var hits = new List<Graphic>();
        UiRaycaster.RaycastAll(game.world, at, hits);
        // The first hit is the topmost one, and it must belong to the chooser.
        Assert.True(hits[0].gameObject.IsChildOf(chooser.panel!));

        // The keyboard way to vote has to be blocked as well as the click.
        game.Press(Key.Up);
        Assert.False(panel.voteClicked);

        game.input.Enqueue(new InputEvent(game.world.time.timeAsDouble, "down", at.X, at.Y));
        game.Step();
        // Press and release come in separate steps at the same point, which makes a complete
        // click.
        game.input.Enqueue(new InputEvent(game.world.time.timeAsDouble, "up", at.X, at.Y));
        game.Step(3);
        Assert.False(panel.voteClicked);
    }
}
