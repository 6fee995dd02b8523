using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Testing;
using Flingdeck.Tests.Table;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

/// <summary>
/// The community's votes shaping the deck, played headless against the real backend: card A of a small Truth pack
/// is disliked by many, card B loved, the rest barely voted on.
/// </summary>
public sealed class CommunityRatingsTests : IAsyncLifetime, IDisposable
{
    private readonly List<TempFolder> dirs = new();
    private TestBackend backend = null!;

    // Cards 1 (A) and 2 (B) of the fixture's Truth pack; card 3 has too few votes to count either way.
    private const string Pack = "truth_icebreaker";
    private const int A = 1, B = 2;

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync();
        await backend.SeedVotesAsync($"{Pack}_en_{A}", positive: 5, negative: 20);
        await backend.SeedVotesAsync($"{Pack}_en_{B}", positive: 24, negative: 1);
        await backend.SeedVotesAsync($"{Pack}_en_3", positive: 0, negative: 5);
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    public void Dispose()
    {
        foreach (var d in dirs) d.Dispose();
    }

    /// <summary>Shipped content with the English default packs cut down to four Truths and three Dares.</summary>
    private string FixtureContent()
    {
        var copy = TestGame.CopyContent();
        dirs.Add(copy);
        var cards = Path.Combine(copy.path, "Cards");
        File.WriteAllText(Path.Combine(cards, Pack + "_en.txt"), string.Join('\n',
            "Truth A, the disliked one.", "Truth B, the loved one.", "Truth three, barely voted on.", "Truth four, never voted on."));
        File.WriteAllText(Path.Combine(cards, "dare_warmup_en.txt"), string.Join('\n', "Dare one.", "Dare two.", "Dare three."));
        return copy.path;
    }

    private TableGame Table(string backendSetting)
    {
        var content = FixtureContent();
        var table = new TableGame(c => { c.contentDir = content; c.backend = backendSetting; });
        table.Begin();
        return table;
    }

    /// <summary>Presses a switch of the settings panel, found by its row's name, as a click would.</summary>
    private static void PressSwitch(TableGame table, string name)
    {
        var button = table.world.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.gameObject.name == name + "Switch");
        button.onClick.Invoke();
        table.Step();
    }

    /// <summary>Flings the resting card <paramref name="count"/> times (to the right: Truths follow) and returns every card dealt.</summary>
    private static List<Card> Fling(TableGame table, int count, Key side = Key.Right)
    {
        var dealt = new List<Card>();
        for (int i = 0; i < count; i++)
        {
            table.UntilResting();
            var before = table.dealer.cardsPlayedSession;
            table.Key(side);
            Assert.True(table.game.host.StepUntil(() => table.dealer.cardsPlayedSession > before, 10), $"fling {i + 1} dealt no card");
            dealt.Add(table.dealer.currentCard!);
        }
        return dealt;
    }

    private static bool Is(Card card, int number) => card.pack.key == Pack && card.number == number;

    private static CommunityRatings WaitForVotes(TableGame table)
    {
        var ratings = table.game.Of<CommunityRatings>();
        var a = table.dealer.packs.Single(p => p.key == Pack).GetCardByNumber(A)!;
        Frames.Until(table.game, () => ratings.VotesOf(a) != null, "the pack's votes are fetched");
        return ratings;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skipping_poorly_rated_cards_never_deals_the_disliked_card_in_200_flings_and_only_while_on(bool skip)
    {
        using var table = Table(backend.address.AbsoluteUri);
        var ratings = WaitForVotes(table);
        Assert.False(ratings.skipPoorlyRated);
        if (skip) PressSwitch(table, "SkipPoorlyRated");
        Assert.Equal(skip, ratings.skipPoorlyRated);
        var pack = table.dealer.packs.Single(p => p.key == Pack);
        Assert.True(ratings.IsPoorlyRated(pack.GetCardByNumber(A)!));
        Assert.False(ratings.IsPoorlyRated(pack.GetCardByNumber(3)!));

        var dealt = Fling(table, 200);

        if (skip) Assert.DoesNotContain(dealt, c => Is(c, A));
        else Assert.Contains(dealt, c => Is(c, A));
        // The loved card and the barely voted one come up either way; A stays in its deck.
        Assert.Contains(dealt, c => Is(c, B));
        Assert.Contains(dealt, c => Is(c, 3));
        Assert.Equal(4, pack.GetCount());
        Assert.Equal(skip ? 3 : 4, pack.GetPlayableCount());
    }

    [Fact]
    public void Offline_the_setting_changes_nothing()
    {
        using var table = Table("off");
        var ratings = table.game.Of<CommunityRatings>();
        PressSwitch(table, "SkipPoorlyRated");
        Assert.True(ratings.skipPoorlyRated);

        var dealt = Fling(table, 40);

        Assert.Contains(dealt, c => Is(c, A));
        Assert.Null(ratings.VotesOf(dealt[0]));
    }

    [Fact]
    public void The_choice_is_saved_and_off_on_a_first_run()
    {
        using var table = Table("off");
        Assert.False(table.game.Of<CommunityRatings>().skipPoorlyRated);
        Assert.False(table.game.Of<CommunityRatings>().communityFavourites);
        PressSwitch(table, "SkipPoorlyRated");
        table.game.Restart();
        Assert.True(table.game.Of<CommunityRatings>().skipPoorlyRated);
        Assert.False(table.game.Of<CommunityRatings>().communityFavourites);
    }

    /// <summary>Votes as "positive/negative" pairs; the expected favourites as indices, best first.</summary>
    [Theory]
    // Three of three does not beat ninety of a hundred: 3 votes are under the minimum anyway, and with a
    // minimum of 1 the bound still ranks 90/100 first.
    [InlineData(1, "3/0,90/10", "1")]
    [InlineData(20, "3/0,90/10", "1")]
    // Under 20 votes never counts, however positive: nothing qualifies.
    [InlineData(20, "19/0,10/9,0/0", "")]
    // The top fifth of ten qualifying cards is two, best first; the unqualified 5/0 is left out.
    [InlineData(20, "20/0,5/0,10/10,30/0,15/5,12/8,2/18,19/1,11/9,9/11,13/7", "3,0")]
    // A fifth of three rounds up to one card.
    [InlineData(20, "10/10,18/2,2/18", "1")]
    public void Favourites_are_the_top_fifth_of_the_well_voted_cards_by_wilson_lower_bound(int minimumVotes, string votes, string expected)
    {
        var counts = votes.Split(',').Select(v => v.Split('/')).Select(p => (long.Parse(p[0]), long.Parse(p[1]))).ToList();
        var picked = CommunityRatings.RankFavourites(counts, minimumVotes, 0.2f, 1.96);
        Assert.Equal(expected, string.Join(',', picked));
        Assert.True(CommunityRatings.WilsonLowerBound(90, 100, 1.96) > CommunityRatings.WilsonLowerBound(3, 3, 1.96));
    }
}
