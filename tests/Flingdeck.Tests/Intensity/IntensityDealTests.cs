using System.Text.RegularExpressions;
using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.Testing;
using Flingdeck.Tests.Table;

namespace Flingdeck.Tests.Intensity;

/// <summary>
/// The intensity choice played headless through the table: every dealt card's tags, read again from the card
/// file it came from, fit the choice; the cards stepped over stay in their decks.
/// </summary>
public sealed class IntensityDealTests : IDisposable
{
    private readonly List<TempFolder> dirs = new();

    public void Dispose()
    {
        foreach (var d in dirs) d.Dispose();
    }

    /// <summary>Shipped content with the English default packs and one rule pack replaced by a small tagged fixture.</summary>
    private string FixtureContent()
    {
        var copy = TestGame.CopyContent();
        dirs.Add(copy);
        var dir = copy.path;
        var cards = Path.Combine(dir, "Cards");
        File.WriteAllText(Path.Combine(cards, "truth_icebreaker_en.txt"), string.Join('\n',
            "Family truth one. [l=1]", "Party truth. [l=2]", "Untagged truth.", "Bold truth. [l=3]",
            "Family truth with a phone. [l=1,phone=1]", "Family truth two. [t=10,l=1]", "Bold touching truth. [touch=1,l=3]"));
        File.WriteAllText(Path.Combine(cards, "dare_warmup_en.txt"), string.Join('\n',
            "Family dare. [l=1,move=1,t=20]", "Family touching dare. [l=1,touch=1]", "Bold dare. [l=3]",
            "Party dare. [l=2,phone=1]", "Family dare two. [l=1]"));
        File.WriteAllText(Path.Combine(cards, "rules_classic_en.txt"), string.Join('\n',
            "Family rule. [l=1]", "Party rule.", "Bold rule. [l=3]"));
        return dir;
    }

    public static TheoryData<string, string, bool> Runs => new()
    {
        { "fixture", "family", true },
        { "fixture", "family", false },
        { "fixture", "bold", false },
        { "shipped", "family", true },
        { "shipped", "bold", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_hundred_flings_deal_only_cards_within_the_choice(string content, string intensity, bool noPhonesNoTouching)
    {
        var contentDir = content == "fixture" ? FixtureContent() : TestGame.ContentDir;
        using var table = new TableGame(c => { c.contentDir = contentDir; c.intensity = IntensitySystem.Parse(intensity); });
        table.Begin();
        var choice = table.Of<IntensitySystem>();
        Assert.Equal(IntensitySystem.Parse(intensity), choice.intensity);
        if (noPhonesNoTouching) { choice.ToggleNoPhones(); choice.ToggleNoTouching(); }
        // Every pack in play, so every level and flag can come up; for Bold only the prompt packs that hold a
        // level-3 card, so that some must come up: a hundred flings deal fifty of each type, in deck order.
        // A hidden pack, such as the forfeits, is never switched on.
        foreach (var pack in table.dealer.GetPacks()) if (!pack.IsActive() && pack.ShowInMenu) pack.ToggleActive();
        if (intensity == "bold")
            foreach (var pack in table.dealer.GetPacks())
                if (pack.IsActive() && (pack.type == CardType.Utility || !pack.GetCards().Any(c => c.metadata.level == 3))) pack.ToggleActive();

        var dealt = new List<Card> { table.dealer.currentCard! };
        for (int i = 0; i < 100; i++)
        {
            table.UntilResting();
            var before = table.dealer.cardsPlayedSession;
            table.Key(i % 2 == 0 ? Key.Right : Key.Left);
            Assert.True(table.game.host.StepUntil(() => table.dealer.cardsPlayedSession > before, 10), $"fling {i + 1} dealt no card");
            dealt.Add(table.dealer.currentCard!);
        }

        int maxLevel = (int)IntensitySystem.Parse(intensity)!.Value;
        foreach (var card in dealt)
        {
            var line = File.ReadAllText(Path.Combine(contentDir, "Cards", card.pack.key + "_en.txt")).Split('\n')[card.number - 1];
            var tag = Regex.Match(line, @"\[(.*)\]").Groups[1].Value.Split(',');
            int level = tag.FirstOrDefault(e => e.StartsWith("l=", StringComparison.Ordinal)) is { } l ? int.Parse(l[2..]) : 2;
            Assert.True(level <= maxLevel, $"{card} is level {level}: {line}");
            if (noPhonesNoTouching)
            {
                Assert.DoesNotContain("phone=1", tag);
                Assert.DoesNotContain("touch=1", tag);
            }
        }
        if (intensity == "bold")
        {
            Assert.Contains(dealt, c => c.metadata.level == 3);
            Assert.Contains(dealt, c => c.metadata.level < 3);
        }
    }

    [Fact]
    public void Cards_stepped_over_stay_in_the_deck_and_come_first_once_the_choice_allows_them()
    {
        using var table = new TableGame(c => { c.contentDir = FixtureContent(); c.intensity = Flingdeck.Cards.Intensity.Family; });
        table.Begin();
        var pack = table.dealer.packs.Single(p => p.key == "truth_icebreaker");
        var deckBefore = pack.GetCards().ToList();
        var firstBold = deckBefore.First(c => c.metadata.level > 1);
        for (int i = 0; i < 6; i++) pack.Generate();
        // Only the family cards moved, each to the bottom in turn; the others kept their order.
        Assert.Equal(deckBefore.Count, pack.GetCards().Count);
        Assert.Equal(deckBefore.Where(c => c.metadata.level > 1).ToList(), pack.GetCards().Where(c => c.metadata.level > 1).ToList());
        Assert.All(pack.cardsSeen["en"], n => Assert.Equal(1, pack.GetCardByNumber(n)!.metadata.level));
        Assert.Equal(3, pack.GetPlayableCount());

        table.Of<IntensitySystem>().SetIntensity(Flingdeck.Cards.Intensity.Bold);
        Assert.Same(firstBold, pack.GetCards()[0]);
        Assert.Same(firstBold, pack.Generate());
        Assert.Equal(7, pack.GetPlayableCount());
    }
}
