/*
 * Checks that the terms return on each start until the player agrees, and that the agreement
 * outlives a restart. Two saved facts matter: hasShownTerms in MiscStateSystem, set by showing
 * them, and accepted in the panel, set by agreeing. The tests restart the game, edit its save slot
 * between runs, or play by keyboard alone to tell the two apart.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flingdeck.Engagement;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Tests.Engagement;

public sealed class TermsOfUseTests
{
    [Fact]
    public void The_terms_come_back_on_every_start_until_agreed_to_and_the_statistics_still_say_they_were_shown()
    {
        using var g = new TestGame();
        g.Step();
        Assert.True(g.Of<TermsOfUsePanel>().active);

        // Quit without agreeing.
        g.Restart();
        g.Step();
        // Having been shown is not enough to keep the terms away; the panel's own saved answer
        // decides.
        Assert.True(g.Of<TermsOfUsePanel>().active);
        Assert.True(g.Of<MiscStateSystem>().hasShownTerms);

        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        g.Restart();
        g.StepSeconds(1);
        Assert.False(g.Of<TermsOfUsePanel>().active);
        Assert.True(g.Of<TermsOfUsePanel>().accepted);
    }

    [Fact]
    public void A_slot_from_before_the_agreement_was_saved_counts_the_shown_terms_as_agreed()
    {
        using var g = new TestGame();
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        // The run is ended before its slot is edited, so it cannot write over the change; Start
        // then loads the edited file.
        g.host.Dispose();

        var path = SaveSlotStore.SlotPath(g.dataDir);
        var slot = JsonNode.Parse(File.ReadAllText(path))!;
        var entries = slot["saveData"]!.AsArray();
        // Only the panel's entry is taken out. The statistics still say the terms were shown, and
        // with no saved answer to contradict them that counts as agreement.
        var terms = entries.Single(e => e!["guid"]!.GetValue<string>().StartsWith("termsofuse-", StringComparison.Ordinal));
        entries.Remove(terms);
        File.WriteAllText(path, slot.ToJsonString());

        g.Start();
        g.StepSeconds(1);
        Assert.False(g.Of<TermsOfUsePanel>().active);
    }

    [Fact]
    public void With_the_keyboard_alone_Escape_leaves_the_terms_up_and_the_menu_shut_and_Enter_agrees()
    {
        using var g = new TestGame();
        g.Step();
        var terms = g.Of<TermsOfUsePanel>();
        var menu = g.Of<Flingdeck.Menu.MenuPanel>();
        Assert.True(terms.active);
        // Three presses, half a second apart, make sure that repeated Escape does not get through
        // either.
        for (int i = 0; i < 3; i++)
        {
            g.PressKey(Flingdeck.Engine.Input.Key.Escape);
            g.StepSeconds(0.5);
        }
        Assert.True(terms.active);
        Assert.False(terms.accepted);
        Assert.False(menu.active);

        g.PressKey(Flingdeck.Engine.Input.Key.Enter);
        g.StepSeconds(1);
        Assert.True(terms.accepted);
        Assert.False(terms.active);
        Assert.False(menu.active);
        // Once agreed, Escape is the table's key again: it opens the menu.
        g.PressKey(Flingdeck.Engine.Input.Key.Escape);
        g.StepSeconds(1);
        Assert.True(menu.active);
    }
}
