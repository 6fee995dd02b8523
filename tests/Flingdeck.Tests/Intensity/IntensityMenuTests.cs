/*
 * Checks that the chosen intensity decides which packs can be dealt from the menu, and that the
 * choice survives a restart. The menu test writes its own card files into a copied content folder,
 * switches to Family and follows the tile texts, the missing rule pack and Play's refusal until a
 * fitting Dare pack is on. The saving tests run games against a data folder and read the slot file
 * back as JSON, once through the game object and once through the real executable. The last test
 * gives the executable a bad value and checks its exit code and error text.
 */
using System.Text.Json;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Menu;
using Flingdeck.Testing;
using Flingdeck.Tests.App;
using Flingdeck.Tests.Menu;

namespace Flingdeck.Tests.Intensity;

/// <summary>The intensity choice in the menu and the settings: counts, Play's refusal, saving and the command line.</summary>
public sealed class IntensityMenuTests : IDisposable
{
    /// <summary>
    /// A copy of the content, so rewriting card files here leaves the shared content untouched for
    /// other tests.
    /// </summary>
    private readonly TempFolder content = TestGame.CopyContent();
    private readonly TempFolder temp = new("fd-intensity-");

    public void Dispose()
    {
        content.Dispose();
        temp.Dispose();
    }

    /// <summary>The default Dare pack holds no family card; the Party Dares pack holds one.</summary>
    private void WriteFixture()
    {
        // The l tag is a card's level, 1 for Family, 2 for Party and 3 for Bold. Untagged cards do
        // not count as Family: dare_party, with one l=1 card and one untagged card, later reads "1
        // of 2 cards". The files must keep this mix, since the expected tile texts are worked out
        // from it.
        var cards = Path.Combine(content.path, "Cards");
        File.WriteAllText(Path.Combine(cards, "dare_warmup_en.txt"), "Party dare. [l=2]\nBold dare. [l=3]\nUntagged dare.");
        File.WriteAllText(Path.Combine(cards, "dare_party_en.txt"), "Family dare. [l=1]\nParty dare two.");
        File.WriteAllText(Path.Combine(cards, "rules_chaos_en.txt"), "Bold rule. [l=3]\nParty rule.");
    }

    [Fact]
    public void Family_mode_says_which_packs_have_no_card_for_it_and_Play_refuses_until_a_Dare_fits()
    {
        // The files have to be in place before the game starts, because it loads its cards from
        // this folder.
        WriteFixture();
        using var g = MenuFixture.Start(c => c.contentDir = content.path);
        MenuFixture.Open(g);
        var menu = MenuFixture.Panel(g);
        Assert.True(menu.CanPlay());

        // Settings slide in over a transition, so the clock is run slightly past it before a
        // button is used, and again after closing.
        menu.ShowSettings();
        g.StepSeconds(MenuFixture.Transition + 0.05);
        var family = g.world.FindObjectsOfType<IntensitySelect>().Single(s => s.intensity == Flingdeck.Cards.Intensity.Family);
        family.Select();
        menu.HideSettings();
        g.StepSeconds(MenuFixture.Transition + 0.05);

        var dareTiles = MenuFixture.Buttons(menu.extraPackSections[0].parent);
        Assert.Equal("No card fits the intensity", dareTiles.Single(t => t.pack!.key == "dare_warmup").cardAmount!.text);
        Assert.Equal("1 of 2 cards", dareTiles.Single(t => t.pack!.key == "dare_party").cardAmount!.text);
        // The chaos rules have nothing at level 1: gone from the list, and never dealt.
        Assert.DoesNotContain(MenuFixture.Buttons(menu.ruleParent), t => t.pack!.key == "rules_chaos");

        // The pack that is on by default, dare_warmup, has only levels 2, 3 and untagged, so under
        // Family there is no Dare to deal and Play is blocked.
        Assert.False(menu.CanPlay());
        var hint = g.world.FindObjectOfType<PlayNeedsPacksHint>()!;
        Assert.True(hint.hint!.activeSelf);
        Assert.Equal("PLAY_NEEDS_PLAYABLE", hint.hintText!.key);
        // The click is made anyway and the transition given time to finish, which proves that the
        // handler itself refuses and not only the hint.
        menu.OnPlayClick();
        g.StepSeconds(MenuFixture.Transition + 0.1);
        Assert.True(menu.active);

        // dare_party brings one level 1 Dare, which is enough to lift the refusal although
        // dare_warmup still has none.
        MenuFixture.SetOn(g, "dare_party", true);
        g.Step();
        Assert.True(menu.CanPlay());
        Assert.False(hint.hint.activeSelf);
        menu.OnPlayClick();
        g.StepSeconds(MenuFixture.Transition + 0.1);
        Assert.False(menu.active);
    }

    [Fact]
    public void The_choice_is_saved_in_its_own_record_and_the_command_line_wins_over_it_and_is_saved()
    {
        using (var g = new TestGame(temp.Combine("data")))
        {
            g.Step();
            var choice = g.Of<IntensitySystem>();
            Assert.Equal(Flingdeck.Cards.Intensity.Party, choice.intensity);
            choice.SetIntensity(Flingdeck.Cards.Intensity.Bold);
            choice.ToggleNoPhones();
        }
        // The second game opens the same data folder with Family given from outside, against the
        // saved Bold. The intensity takes the given value, while noPhones, which was not given,
        // still comes from the record.
        using (var g = new TestGame(temp.Combine("data"), c => c.intensity = Flingdeck.Cards.Intensity.Family))
        {
            g.Step();
            Assert.Equal(Flingdeck.Cards.Intensity.Family, g.Of<IntensitySystem>().intensity);
            Assert.True(g.Of<IntensitySystem>().noPhones);
        }
        // Read only after the second game is disposed, so the file holds the overriding Family and
        // not the first game's Bold.
        var slot = Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(temp.Combine("data"))));
        var record = JsonDocument.Parse(slot.saveData.Single(e => e.guid == "intensitysystem-IntensitySystem").data).RootElement;
        Assert.Equal("family", record.GetProperty("intensity").GetString());
        Assert.True(record.GetProperty("noPhones").GetBoolean());
        Assert.False(record.GetProperty("noTouching").GetBoolean());
    }

    [Fact]
    public void The_executable_saves_the_intensity_given_on_its_command_line()
    {
        var data = temp.Combine("cli");
        // Runs the built program for a limited number of frames, so it ends by itself; the time
        // limit only catches a hang.
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "30", "--backend", "off", "--data-dir", data, "--intensity", "bold");
        Assert.True(run.exitCode == 0, run.stderr);
        var slot = Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(data)));
        var record = JsonDocument.Parse(slot.saveData.Single(e => e.guid == "intensitysystem-IntensitySystem").data).RootElement;
        Assert.Equal("bold", record.GetProperty("intensity").GetString());
    }

    [Fact]
    public void A_bad_intensity_on_the_command_line_exits_2_naming_the_choices()
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), null, "--intensity", "wild", "--data-dir", temp.path, "--headless");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--intensity needs family, party or bold, not 'wild'", r.stderr, StringComparison.Ordinal);
    }
}
