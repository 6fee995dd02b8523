using Flingdeck.Cards;
using Flingdeck.Players;

namespace Flingdeck.Tests.Cards;

/// <summary>
/// Every random choice of the game, drawn many times from a fixed seed and held to a chi-square bound: a biased
/// shuffle, a range one short or one long, or a choice that favours a pack or a player fails. The seeds are fixed, so
/// each result is the same in every run; the bound is the 0.1 % tail, so a fair choice passes with room to spare.
/// </summary>
public sealed class DistributionTests
{
    /// <summary>The chi-square statistic of <paramref name="counts"/> against equal expected counts.</summary>
    private static double ChiSquare(IReadOnlyCollection<int> counts)
    {
        double expected = counts.Sum() / (double)counts.Count;
        return counts.Sum(c => (c - expected) * (c - expected) / expected);
    }

    /// <summary>The value a chi-square of <paramref name="df"/> degrees of freedom exceeds with chance 0.1 % (Wilson–Hilferty).</summary>
    private static double Bound(int df)
    {
        const double z = 3.0902; // the normal's 99.9th percentile
        double a = 2.0 / (9 * df);
        return df * Math.Pow(1 - a + z * Math.Sqrt(a), 3);
    }

    private static void Uniform(IReadOnlyCollection<int> counts, string what)
    {
        double chi = ChiSquare(counts);
        double bound = Bound(counts.Count - 1);
        Assert.True(chi < bound, $"{what}: chi-square {chi:0.0} over {counts.Count - 1} degrees of freedom, bound {bound:0.0}; counts {string.Join(", ", counts)}");
    }

    [Fact]
    public void A_shuffle_of_five_cards_makes_all_120_orders_equally_often()
    {
        var rng = new SeededRandom(20270310);
        var counts = new Dictionary<string, int>();
        var list = new List<int>(5);
        for (int draw = 0; draw < 24_000; draw++)
        {
            list.Clear();
            list.AddRange([0, 1, 2, 3, 4]);
            var key = string.Concat(rng.Shuffle(list));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(120, counts.Count); // every order comes up, the unchanged one included
        Uniform(counts.Values, "orders of five");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(53)]
    public void The_generators_draws_below_a_bound_cover_every_value_equally(int bound)
    {
        var rng = new SeededRandom(bound * 7919L);
        var counts = new int[bound];
        for (int draw = 0; draw < bound * 400; draw++)
        {
            int v = rng.Next(bound);
            Assert.InRange(v, 0, bound - 1);
            counts[v]++;
        }
        Uniform(counts, $"values below {bound}");
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 9)]
    public void The_rule_card_interval_is_drawn_evenly_from_its_range_with_the_top_left_out(int min, int max)
    {
        var range = new MinMaxRange { min = min, max = max };
        var source = new Random(max * 31 + min);
        var counts = new int[max - min];
        for (int draw = 0; draw < (max - min) * 500; draw++)
        {
            int v = range.GetRandomValue(source);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        if (counts.Length > 1) Uniform(counts, $"intervals {min} to {max - 1}");
    }

    [Fact]
    public void The_dealer_picks_each_active_pack_of_the_type_equally_often()
    {
        using var game = new TestGame();
        game.Step();
        var dealer = CardSystem.Instance!;
        string[] keys = ["truth_icebreaker", "truth_party", "truth_deep", "truth_friends"];
        foreach (var pack in dealer.packs)
            if (pack.type == CardType.Truth && pack.active != keys.Contains(pack.key)) pack.SetActive(!pack.active);
        var counts = keys.ToDictionary(k => k, _ => 0);
        for (int deal = 0; deal < 4_000; deal++)
        {
            Assert.True(dealer.GenerateOfType(CardType.Truth));
            counts[dealer.currentCard!.pack.key]++;
        }
        Uniform(counts.Values, "packs dealt");
    }

    [Fact]
    public void Other_names_every_other_player_equally_often_and_never_the_same_twice_running()
    {
        using var game = new TestGame(configure: c => c.players = ["Anna", "Ben", "Cleo", "Dev", "Eli"]);
        game.Step();
        var players = PlayersSystem.Instance!;
        players.random = new Random(4242);
        var pack = CardSystem.Instance!.packs.First(p => p.type == CardType.Truth);
        var counts = new Dictionary<string, int> { ["Ben"] = 0, ["Cleo"] = 0, ["Dev"] = 0, ["Eli"] = 0 };
        var pairs = new Dictionary<(string, string), int>();
        string? last = null;
        for (int card = 0; card < 3_000; card++)
        {
            var other = players.Fill(new Card(card + 1, "{other}", pack));
            counts[other]++; // never Anna, whose turn it is
            if (last != null) pairs[(last, other)] = pairs.GetValueOrDefault((last, other)) + 1;
            last = other;
        }
        Uniform(counts.Values, "names for {other}");
        // Each of the twelve ordered pairs of two different names follows as often as the others.
        Assert.Equal(12, pairs.Count);
        Assert.DoesNotContain(pairs.Keys, p => p.Item1 == p.Item2);
        Uniform(pairs.Values, "names after names");
    }
}
