using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;
using Flingdeck.Online;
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
        var pack = table.dealer.packs.Single(p => p.key == Pack);
        // Counted (and kept) before the switch: the switch must count again.
        Assert.Equal(4, pack.GetPlayableCount());
        if (skip) PressSwitch(table, "SkipPoorlyRated");
        Assert.Equal(skip, ratings.skipPoorlyRated);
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
        if (!skip) return;
        PressSwitch(table, "SkipPoorlyRated");
        Assert.Equal(4, pack.GetPlayableCount());
    }

    /// <summary>The game's vote database with every pack's votes held back until the test lets them arrive.</summary>
    private sealed class HeldVotes(ITreeDatabase inner) : ITreeDatabase, IPackAggregates
    {
        public readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public DatabaseLocation Root => inner.Root;

        public Task<Flingdeck.Wire.VoteTotals> VoteAsync(string key, bool positive, CancellationToken ct = default) => inner.VoteAsync(key, positive, ct);

        public async Task<IReadOnlyDictionary<int, (long Positive, long Negative)>> GetPackAggregatesAsync(string pack, string language, CancellationToken ct)
        {
            await release.Task;
            return await ((IPackAggregates)inner).GetPackAggregatesAsync(pack, language, ct);
        }
    }

    [Fact]
    public void With_poorly_rated_cards_skipped_a_packs_playable_count_follows_votes_that_arrive_later()
    {
        using var table = new TableGame(c => { c.contentDir = FixtureContent(); c.backend = backend.address.AbsoluteUri; });
        var handler = table.game.Of<BackendHandler>();
        var online = handler.services!;
        var held = new HeldVotes(Games.Run(() => online.database));
        handler.services = new OnlineServices(online.auth, Task.FromResult<ITreeDatabase>(held), online.push);
        table.Begin();
        var ratings = table.game.Of<CommunityRatings>();
        PressSwitch(table, "SkipPoorlyRated");
        var pack = PackOf(table, Pack);
        // Counted (and kept) before any vote is known.
        Assert.Equal(4, pack.GetPlayableCount());

        held.release.SetResult();
        Frames.Until(table.game, () => ratings.HasVotes(Pack, "en"), "the pack's votes arrive");
        table.Step();
        Assert.Equal(3, pack.GetPlayableCount());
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

    private static CardPack PackOf(TableGame table, string key) => table.dealer.packs.Single(p => p.key == key);

    /// <summary>The live pack buttons of the open menu's lists.</summary>
    private static List<CardPackToggle> MenuButtons(TableGame table)
    {
        var menu = table.Of<MenuPanel>();
        var lists = new[] { menu.packParent }.Concat(menu.extraPackSections.Select(s => s.parent));
        return lists.SelectMany(l => l!.Children).Where(c => c.activeSelf && !c.IsDestroyed)
            .Select(c => c.GetComponent<CardPackToggle>()!).Where(t => t.pack != null).ToList();
    }

    private static void OpenMenu(TableGame table)
    {
        table.Of<MenuPanel>().OnMenuButtonClick();
        table.StepSeconds(1);
    }

    [Fact]
    public void Community_favourites_alone_deal_the_loved_card_as_itself_and_never_the_disliked_one()
    {
        Games.Run(() => backend.SeedVotesAsync("dare_warmup_en_2", positive: 30, negative: 2));
        using var table = Table(backend.address.AbsoluteUri);
        var ratings = table.game.Of<CommunityRatings>();
        OpenMenu(table);
        Assert.DoesNotContain(MenuButtons(table), b => b.pack!.key.StartsWith("favourites_", StringComparison.Ordinal));
        PressSwitch(table, "CommunityFavourites");
        Assert.True(ratings.communityFavourites);
        var truths = PackOf(table, "favourites_truth");
        var dares = PackOf(table, "favourites_dare");
        // The packs of both types are fetched although only the default packs are on.
        Frames.Until(table.game, () => truths.GetCount() == 1 && dares.GetCount() == 1, "the favourites are chosen");
        Assert.True(Is(truths.GetCards()[0], B));
        Assert.Equal(("dare_warmup", 2), (dares.GetCards()[0].pack.key, dares.GetCards()[0].number));

        // Only the two favourites packs on, through their menu buttons.
        table.Step();
        var buttons = MenuButtons(table);
        buttons.Single(b => b.pack == truths).OnClick();
        buttons.Single(b => b.pack == dares).OnClick();
        foreach (var pack in table.dealer.packs)
            if (pack.active && pack.borrowedCards == null) pack.ToggleActive();
        Assert.Equal([truths, dares], table.dealer.GetActivePacks().ToList());
        table.Of<MenuPanel>().OnPlayClick();
        table.StepSeconds(1);
        var seenBefore = (PackOf(table, Pack).cardsSeen.GetValueOrDefault("en") ?? []).ToList();

        var dealt = new List<Card>();
        for (int i = 0; i < 10; i++) dealt.AddRange(Fling(table, 1, i % 2 == 0 ? Key.Right : Key.Left));
        Assert.All(dealt.Where(c => c.pack.type == CardType.Truth), c => Assert.True(Is(c, B), c.ToString()));
        Assert.All(dealt.Where(c => c.pack.type == CardType.Dare), c => Assert.Equal("dare_warmup#2", c.ToString()));
        Assert.Contains(dealt, c => Is(c, B));
        // The original packs' decks did not move: the favourites deal from their own.
        Assert.Equal(seenBefore, PackOf(table, Pack).cardsSeen.GetValueOrDefault("en") ?? []);

        // A vote on the favourite counts for the card of its own pack.
        Fling(table, 1, Key.Right);
        table.game.CheckedPanel();
        table.game.Press(Key.Up);
        Frames.Until(table.game, () => Games.Run(() => backend.AggregateAsync($"{Pack}_en_{B}")) == (25, 1), "the vote is counted on B itself");

        // After a restart the pack deals from its saved list at once, before this session's votes arrive.
        table.game.Restart();
        table.Step();
        var restarted = table.Of<CardSystem>();
        Assert.True(Is(restarted.currentCard!, B));
        Assert.Equal(1, restarted.packs.Single(p => p.key == "favourites_truth").GetCount());
        Assert.Equal(["favourites_truth", "favourites_dare"], restarted.GetActivePacks().Select(p => p.key).ToList());
    }

    [Fact]
    public void Favourites_with_too_few_votes_say_so_and_stay_off_and_leave_the_menu_with_the_setting()
    {
        using var table = Table(backend.address.AbsoluteUri);
        var ratings = table.game.Of<CommunityRatings>();
        PressSwitch(table, "CommunityFavourites");
        var dares = PackOf(table, "favourites_dare");
        Frames.Until(table.game, () => table.dealer.packs.Where(p => p.type == CardType.Dare && p.ShowInMenu && p.borrowedCards == null)
            .All(p => ratings.HasVotes(p.key, "en")), "the Dare packs' votes are fetched");
        OpenMenu(table);

        var button = MenuButtons(table).Single(b => b.pack == dares);
        Assert.Equal("Needs more votes", button.cardAmount!.text);
        button.OnClick();
        table.Step();
        Assert.False(dares.active);
        Assert.Equal("Needs more votes", button.cardAmount!.text);

        // The Truth favourites have B; with the setting off again both leave the menu and go off.
        var truths = PackOf(table, "favourites_truth");
        Frames.Until(table.game, () => truths.GetCount() == 1, "the Truth favourites are chosen");
        MenuButtons(table).Single(b => b.pack == truths).OnClick();
        Assert.True(truths.active);

        // Alone in another language with no favourites yet, the pack goes off and the default Truth pack deals.
        var icebreaker = PackOf(table, Pack);
        icebreaker.ToggleActive();
        Assert.Equal([truths], table.dealer.GetActivePacks().Where(p => p.type == CardType.Truth).ToList());
        table.Of<Flingdeck.Localization.LocalizationSystem>().ChangeLanguage("de");
        table.Step();
        Assert.False(truths.active);
        Assert.True(icebreaker.active);
        Assert.True(table.dealer.currentCard!.pack.SupportsLanguage("de"));
        Assert.Same(icebreaker.GetCardByNumber(table.dealer.currentCard.number), table.dealer.currentCard);
        table.Of<Flingdeck.Localization.LocalizationSystem>().ChangeLanguage("en");
        table.Step();
        MenuButtons(table).Single(b => b.pack == truths).OnClick();
        Assert.True(truths.active);

        PressSwitch(table, "CommunityFavourites");
        table.Step();
        Assert.False(truths.active);
        Assert.DoesNotContain(MenuButtons(table), b => b.pack!.key.StartsWith("favourites_", StringComparison.Ordinal));
        Assert.Equal([icebreaker], table.dealer.GetActivePacks().Where(p => p.type == CardType.Truth).ToList());
    }

    [Fact]
    public void An_own_packs_cards_are_never_fetched_nor_made_favourites()
    {
        using var table = Table(backend.address.AbsoluteUri);
        var ratings = table.game.Of<CommunityRatings>();
        var system = table.game.Of<Flingdeck.OwnPacks.OwnPacksSystem>();
        var own = system.Create("Sofa Truths", "Truth", Flingdeck.OwnPacks.PackLimits.Colors[0], Flingdeck.OwnPacks.PackLimits.Arts[0])!;
        Assert.True(system.SetCard(own, -1, "Who here sings in the shower?"));
        table.Step();
        var ownPack = system.PackOf(own)!;
        ownPack.ToggleActive();
        // Even votes stored under its key (another device's pack of the same id) are never asked for.
        Games.Run(() => backend.SeedVotesAsync($"{own.Key}_en_1", positive: 40, negative: 0));
        PressSwitch(table, "SkipPoorlyRated");
        PressSwitch(table, "CommunityFavourites");
        var truths = PackOf(table, "favourites_truth");
        Frames.Until(table.game, () => truths.GetCount() == 1, "the Truth favourites are chosen");
        Frames.For(table.game, TimeSpan.FromMilliseconds(300));

        Assert.True(ownPack.active);
        Assert.False(ratings.HasVotes(own.Key, "en"));
        Assert.Null(ratings.VotesOf(ownPack.GetCards()[0]));
        Assert.True(Is(truths.GetCards().Single(), B));
    }

    [Fact]
    public void A_tampered_favourites_record_keeps_the_cards_it_names_and_nothing_else()
    {
        var content = FixtureContent();
        using var game = new TestGame(configure: c => c.contentDir = content);
        game.Step(2);
        game.host.Dispose();
        var slot = Path.Combine(game.dataDir, "SaveData", "Slot0.savegame");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(slot))!.AsObject();
        var entries = root["saveData"]!.AsArray();
        entries.Add(new System.Text.Json.Nodes.JsonObject
        {
            ["guid"] = "pack-favourites_truth-FavouritesPack",
            ["data"] = """{"favourites":[{"key":"en","cards":[{"pack":"truth_icebreaker","number":2},{"pack":"truth_icebreaker","number":2},""" +
                       """{"pack":"truth_icebreaker","number":0},{"pack":"truth_icebreaker","number":99},{"pack":"nope","number":1},""" +
                       """{"pack":"dare_warmup","number":1},{"pack":7,"number":"x"},null]},{"key":null,"cards":[]},{"key":"de","cards":"x"}]}""",
        });
        foreach (var e in entries)
            if ((string?)e!["guid"] == "communityratings-CommunityRatings") e["data"] = """{"skipPoorlyRated":false,"communityFavourites":true}""";
        File.WriteAllText(slot, root.ToJsonString());

        game.Start();
        game.Step(2);
        var truths = game.Of<CardSystem>().packs.Single(p => p.key == "favourites_truth");
        // Only B of the Truth pack survives: no duplicate, no number outside the file, no other pack or type.
        Assert.Equal(["truth_icebreaker#2"], truths.GetCards().Select(c => c.ToString()).ToList());
        Assert.NotNull(game.Of<CardSystem>().currentCard);
        Assert.DoesNotContain(game.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal));
    }

    [Fact]
    public void Favourites_of_a_language_a_run_never_loaded_are_saved_as_they_were_and_dealt_in_the_next()
    {
        var content = FixtureContent();
        using var game = new TestGame(configure: c => c.contentDir = content);
        game.Step(2);
        game.host.Dispose();
        var slot = Path.Combine(game.dataDir, "SaveData", "Slot0.savegame");
        const string guid = "pack-favourites_truth-FavouritesPack";
        const string german = """{"key":"de","cards":[{"pack":"truth_icebreaker","number":3}]}""";
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(slot))!.AsObject();
        root["saveData"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject
        {
            ["guid"] = guid,
            ["data"] = """{"favourites":[{"key":"en","cards":[{"pack":"truth_icebreaker","number":2}]},""" + german + "]}",
        });
        File.WriteAllText(slot, root.ToJsonString());

        // Quit after the first frame, before the other languages are read.
        game.Start();
        game.Step();
        Assert.False(game.Of<CardSystem>().packs.Single(p => p.key == "favourites_truth").IsLoaded("de"));
        game.host.Dispose();
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(slot))!["saveData"]!.AsArray()
            .Single(e => (string?)e!["guid"] == guid)!["data"]!.GetValue<string>();
        Assert.Contains(german, saved, StringComparison.Ordinal);

        game.Start();
        game.Step();
        game.Of<Flingdeck.Localization.LocalizationSystem>().ChangeLanguage("de");
        var truths = game.Of<CardSystem>().packs.Single(p => p.key == "favourites_truth");
        Assert.Equal(["truth_icebreaker#3"], truths.GetCards().Select(c => c.ToString()).ToList());
    }

    /// <summary>Lower bounds of the Wilson score interval worked out by hand, to four places.</summary>
    [Theory]
    [InlineData(90, 100, 1.96, 0.8256)]
    [InlineData(3, 3, 1.96, 0.4385)]
    [InlineData(10, 10, 1.96, 0.7225)]
    [InlineData(50, 100, 1.96, 0.4038)]
    [InlineData(0, 20, 1.96, 0.0)]
    [InlineData(90, 100, 0.0, 0.9)] // no confidence asked: the plain share
    [InlineData(0, 0, 1.96, 0.0)]
    public void The_wilson_lower_bound_matches_known_values(long positive, long total, double z, double expected)
    {
        Assert.Equal(expected, CommunityRatings.WilsonLowerBound(positive, total, z), 4);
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
