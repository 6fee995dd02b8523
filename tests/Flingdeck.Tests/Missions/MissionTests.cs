/*
 * Runs the weekly mission list, and the scratch-card panel that its buttons open, inside a
 * TestGame. Buttons leaves out the template and destroyed buttons, so an index into its result
 * follows the missions listed. Tests that read refreshed button states call OpenMenu first, while
 * others call OnClick directly or only count buttons. Tests that change mission files do so in a
 * copy of the content, which must be altered before the game starts on it.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Missions;

namespace Flingdeck.Tests.Missions;

public class MissionTests
{
    // The list lives in the main menu, which is closed at launch: its buttons are found while hidden too.
    private static List<MissionButton> Buttons(TestGame g) =>
        g.world.FindObjectsOfType<MissionButton>(includeInactive: true).Where(b => b.gameObject.activeSelf && !b.IsDestroyed && b.mission != null).ToList();

    /// <summary>The buttons refresh and take presses while the menu that holds them is open.</summary>
    private static void OpenMenu(TestGame g)
    {
        g.Of<Flingdeck.Menu.MenuPanel>().OnMenuButtonClick();
        // The content shows in the next frame; its buttons start and refresh in the one after.
        g.Step(2);
    }

    [Fact]
    public void The_list_starts_at_this_weeks_mission_and_only_it_can_be_opened()
    {
        // 2027-03-10 lies in week 10 (weeks starting on Sunday).
        using var g = new TestGame();
        g.Step(2);
        OpenMenu(g);
        Assert.Equal(10, g.Of<MissionSystem>().GetWeekNumber());
        var buttons = Buttons(g);
        Assert.Equal([10, 11, 12, 13], buttons.Select(b => b.mission!.weekNumber));
        Assert.Equal([true, false, false, false], buttons.Select(b => b.button!.interactable));
        // The shipped lines end with a level tag, which is not shown.
        var expected = File.ReadAllText(Path.Combine(TestGame.ContentDir, "Missions", "en.txt")).Split('\n')
            .Select(l => Flingdeck.Cards.CardMetadata.strip(l).TrimEnd()).ToArray();

        // OnClick is called directly, past the interactable flag, so the refusal has to come from
        // the mission button itself. The first button below goes through Click instead.
        buttons[1].OnClick();
        g.Step();
        Assert.False(g.Of<MissionPanel>().IsActive());

        buttons[0].button!.Click();
        g.Step();
        var panel = g.Of<MissionPanel>();
        Assert.True(panel.IsActive());
        Assert.True(panel.panel!.activeSelf);
        // Week 10 is the tenth line, index 9 in the array. It is also an even week, so the even
        // object shows and the odd one stays hidden.
        Assert.Equal(expected[9], panel.cardText!.text);
        Assert.False(panel.odd!.activeSelf);
        Assert.True(panel.even!.activeSelf);
    }

    [Fact]
    public void Every_opening_starts_fully_covered()
    {
        using var g = new TestGame();
        g.Step(2);
        var button = Buttons(g)[0];
        button.OnClick();
        g.Step();
        var scratch = g.Of<MissionPanel>().scratchCardManager!;
        var r = scratch.rectTransform!.rect;
        // Rubs down the centre line of the card, one point every 40 units. Something must be
        // cleared before the panel closes, or the zero at the end would prove nothing.
        for (float y = r.y; y < r.yMax; y += 40) scratch.Rub(new System.Numerics.Vector2(r.center.X, y), r);
        Assert.True(scratch.clearedFraction > 0.1f);
        g.Of<MissionPanel>().Hide();
        g.StepSeconds(1);
        button.OnClick();
        g.Step();
        Assert.Equal(0f, scratch.clearedFraction);
    }

    [Fact]
    public void A_file_of_52_lines_ending_with_a_line_feed_gives_53_missions_and_week_53_starts_there()
    {
        using var copy = TestGame.CopyContent();
        var content = copy.path;
        // The last line feed is followed by an empty 53rd piece. It counts as a mission, so week
        // 53 finds an entry at index 52 whose text is empty.
        File.WriteAllText(Path.Combine(content, "Missions", "en.txt"), string.Concat(Enumerable.Range(1, 52).Select(i => "Mission " + i + "\n")));
        // 2028-12-31 lies in week 53 with weeks starting on Sunday.
        using var g = new TestGame(configure: c => { c.contentDir = content; c.now = new DateTime(2028, 12, 31, 12, 0, 0, DateTimeKind.Utc); });
        g.Step(2);
        OpenMenu(g);
        var missions = g.Of<MissionSystem>().GetMissions();
        Assert.Equal(53, missions.Count);
        Assert.Equal("", missions[52].text);
        Assert.Equal(53, g.Of<MissionSystem>().GetWeekNumber());
        var buttons = Buttons(g);
        // The list begins at the current week, and 53 is the last mission, so one button is left.
        Assert.Equal([53], buttons.Select(b => b.mission!.weekNumber));
        Assert.True(buttons[0].active!.activeSelf);
        Assert.False(buttons[0].inactive!.activeSelf);
    }

    [Fact]
    public void A_language_without_missions_empties_the_list()
    {
        using var copy = TestGame.CopyContent();
        var content = copy.path;
        // Only the German file goes, so the list is filled at launch and the change of language
        // has something to empty.
        File.Delete(Path.Combine(content, "Missions", "de.txt"));
        using var g = new TestGame(configure: c => c.contentDir = content);
        g.Step(2);
        Assert.NotEmpty(Buttons(g));
        g.Of<Flingdeck.Localization.LocalizationSystem>().ChangeLanguage("de");
        g.Step();
        Assert.Empty(Buttons(g));
        // The inactive template survives every rebuild.
        Assert.Single(g.world.FindObjectsOfType<MissionButton>(includeInactive: true), b => b.mission == null);
    }

    [Fact]
    public void Holding_the_scratch_key_reveals_the_card_and_Enter_does_not_close_the_menu_beneath()
    {
        using var g = new TestGame();
        g.Step(2);
        OpenMenu(g);
        g.StepSeconds(1);
        Buttons(g)[0].OnClick();
        g.Step();
        var scratch = g.Of<MissionPanel>().scratchCardManager!;
        // No keyup is queued, so the key counts as held and the rubbing goes on through the three
        // seconds.
        g.input.Enqueue(new Flingdeck.Engine.Input.InputEvent(g.world.time.timeAsDouble, "keydown", key: Flingdeck.Engine.Input.Key.S));
        g.StepSeconds(3);
        Assert.True(scratch.clearedFraction > 0.5f, "cleared " + scratch.clearedFraction);
        g.PressKey(Flingdeck.Engine.Input.Key.Enter);
        g.StepSeconds(1);
        Assert.True(g.Of<Flingdeck.Menu.MenuPanel>().IsActive());
        Assert.True(g.Of<MissionPanel>().IsActive());
    }
}
