/*
 * Takes one pack from creation to a foreign import in three stages. The first game makes the pack
 * through the panel and deals from it, and a second game on the same data folder must find it as
 * the first left it. The exported file then goes to a separate process with a folder of its own.
 * The order matters: the first game has to be disposed before the second reads the folder. The
 * texts array is the reference for the cards saved, the cards dealt and the count of three.
 */
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.OwnPacks;
using Flingdeck.Testing;
using Flingdeck.Tests.App;
using Flingdeck.Tests.Menu;
using Flingdeck.Voting;

namespace Flingdeck.Tests.OwnPacks;

/// <summary>A pack made in the game through the My packs panel: it deals, survives a restart and exports to a file that import takes.</summary>
public sealed class OwnPackPlayTests : IDisposable
{
    private readonly TempFolder temp = new("fd-ownpack-");

    public void Dispose() => temp.Dispose();

    private static void Type(TestGame g, string text)
    {
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "text", text: text));
        g.Step(2);
    }

    [Fact]
    public void A_pack_made_in_the_game_deals_its_cards_survives_a_restart_and_exports_to_a_file_import_accepts()
    {
        var data = temp.Combine("data");
        string[] texts = ["Who in this room would survive a zombie film?", "Hum a song until someone names it.", "Swap seats with the player on your left."];
        using (var g = MenuFixture.Start(c => c.dataDir = data))
        {
            MenuFixture.Open(g);
            var panel = g.world.FindObjectsOfType<OwnPacksPanel>(includeInactive: true).Single();
            g.world.FindObjectsOfType<Flingdeck.Engine.Ui.Button>().Single(b => b.gameObject.name == "MyPacksButton").onClick.Invoke();
            g.Step();
            Assert.True(panel.IsOpen);
            panel.NewPack();
            g.Step();
            Type(g, "Sofa Truths");
            panel.SetArt(4);
            panel.CreatePack();
            g.Step();
            Assert.Equal(OwnPacksPanel.View.Pack, panel.view);
            for (int i = 0; i < texts.Length; i++)
            {
                panel.NewCard();
                g.Step();
                Type(g, texts[i]);
                // Gives each card a different tag: the first keeps the default l=2, the second is
                // set to level 1, and the third gets flag 2, which is saved as move=1.
                if (i == 1) panel.SetLevel(1);
                if (i == 2) panel.ToggleFlag(2);
                panel.SaveCard();
                g.Step();
            }
            var own = panel.pack!;
            Assert.Equal(["Who in this room would survive a zombie film? [l=2]", "Hum a song until someone names it. [l=1]", "Swap seats with the player on your left. [l=2,move=1]"], own.cards);
            panel.Close();

            // Only the own pack for Truth: every Truth dealt is one of its cards, and no vote goes out for them.
            foreach (var p in g.Of<CardSystem>().GetPacks().Where(p => p.type == CardType.Truth && p.IsActive() && !p.ownPack)) p.ToggleActive();
            MenuFixture.SetOn(g, own.Key, true);
            MenuFixture.SetOn(g, "truth_icebreaker", false);
            Assert.True(MenuFixture.Panel(g).CanPlay());
            MenuFixture.Panel(g).OnPlayClick();
            // Waits out the transition from menu to table, with 0.2 s to spare, before any card is
            // generated.
            g.StepSeconds(MenuFixture.Transition + 0.2);
            var dealt = new HashSet<string>();
            // Six deals for three cards. The set comparison after the loop counts on the dealer
            // getting through all three within them.
            for (int i = 0; i < 6; i++)
            {
                g.Of<CardSystem>().Generate(CardType.Truth);
                var card = g.Of<CardSystem>().currentCard!;
                Assert.True(card.pack.ownPack);
                // TrimEnd drops any blank at the end, so the set holds the texts as they were
                // typed.
                dealt.Add(card.Text.TrimEnd());
                g.Step();
                // A vote panel that is absent, or has no wrapper, counts as hidden: the chain of
                // null checks ends in false.
                Assert.False(g.world.FindObjectOfType<CardVotePanel>()?.buttonWrapper?.activeSelf ?? false);
            }
            Assert.Equal(texts.ToHashSet(), dealt);
            Assert.DoesNotContain(g.logLines, l => l.message.Contains("Preloading " + own.Key, StringComparison.Ordinal));
        }

        string exported;
        using (var g = MenuFixture.Start(c => c.dataDir = data))
        {
            var system = g.Of<OwnPacksSystem>();
            var own = Assert.Single(system.ownPacks);
            var pack = system.PackOf(own)!;
            Assert.True(pack.IsActive());
            // Six cards were dealt but only three different ones, so three are recorded as seen
            // under "en".
            Assert.Equal(3, pack.cardsSeen["en"].Count);
            MenuFixture.Open(g);
            Assert.Equal("Sofa Truths", MenuFixture.Buttons(MenuFixture.Panel(g).packParent).Single(t => t.pack!.ownPack).title!.text);
            exported = system.Export(own, temp.Combine("exports"))!;
            Assert.Contains(exported, system.MessageText(), StringComparison.Ordinal);
        }

        // The fresh data folder holds no packs, so the three cards reported can only come from the
        // exported file.
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), null, "import", exported, "--data-dir", temp.Combine("fresh"));
        Assert.True(run.exitCode == 0, run.stderr);
        Assert.Contains("\"Sofa Truths\": 3 cards", run.stdout, StringComparison.Ordinal);
    }
}
