using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Online;

namespace Flingdeck.Voting;

/// <summary>
/// The community's votes as they shape the deck. Once per session, for every active pack in the selected language,
/// the votes of all its cards are fetched in one request in the background (never waiting in a frame; offline
/// nothing is fetched and nothing changes). With "Skip poorly rated cards" on, a card with at least
/// <see cref="minimumVotes"/> votes and a positive share under <see cref="poorShare"/> is stepped over by the dealer,
/// staying in its deck. <see cref="Favourites"/> ranks the well-voted cards of a type by the lower bound of the Wilson
/// score interval, so three votes of three do not outrank ninety of a hundred.
/// </summary>
public sealed class CommunityRatings : Singleton<CommunityRatings>, ISaveable, ICardFilter
{
    [Resolved] private BackendHandler backend = null!;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    public bool skipPoorlyRated;
    public bool communityFavourites;
    /// <summary>Votes a card needs before it counts as poorly rated or as a favourite.</summary>
    public int minimumVotes;
    /// <summary>A card under this positive share (with enough votes) is poorly rated.</summary>
    public float poorShare;
    /// <summary>The share of well-voted cards, best first, that make the favourites.</summary>
    public float favouritesShare;
    /// <summary>The z of the Wilson bound (1.96: 95 % confidence).</summary>
    public float wilsonZ;

    // Votes by pack and language, filled as fetches complete; a pair is asked for once per session, and once more
    // each time the backend is back after an outage if its fetch failed.
    private readonly Dictionary<(string pack, string language), IReadOnlyDictionary<int, (long positive, long negative)>> votes = new();
    private readonly HashSet<(string pack, string language)> requested = new();
    private readonly List<(string pack, string language)> failed = new();
    private int reconnectionsSeen;

    /// <summary>Packs whose votes are wanted while community favourites are on, even while they are off.</summary>
    public List<CardPack> favouriteSources = new();

    /// <summary>Bumped whenever fetched votes arrive, so lists built from them know to rebuild.</summary>
    public int version { get; private set; }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (backend.reconnections != reconnectionsSeen)
        {
            reconnectionsSeen = backend.reconnections;
            foreach (var pair in failed) requested.Remove(pair);
            failed.Clear();
        }
        if (backend.Database is not { IsCompletedSuccessfully: true } database) return;
        if (database.Result is not IPackAggregates bulk) return;
        var language = localization.selectedLanguage;
        if (string.IsNullOrEmpty(language)) return;
        foreach (var pack in dealer.packs)
        {
            // A pack of borrowed cards (the favourites) has no votes of its own: its cards vote as their own packs'.
            // An own pack's cards are never asked about: they exist on this device only.
            bool wanted = pack.borrowedCards == null && !pack.ownPack
                          && (pack.IsActive() || (communityFavourites && favouriteSources.Contains(pack)));
            if (!wanted || !pack.SupportsLanguage(language) || !requested.Add((pack.key, language))) continue;
            BackgroundTask.Quietly(FetchAsync(bulk, pack.key, language));
        }
    }

    /// <summary>Whether the dealer may deal <paramref name="card"/>: always, unless poorly rated cards are skipped and it is one.</summary>
    public bool Allows(Card card) => !skipPoorlyRated || !IsPoorlyRated(card);

    /// <summary>While poorly rated cards are dealt every card is allowed, whatever votes arrive; else the votes' version.</summary>
    public int rulesVersion => skipPoorlyRated ? version * 2 + 1 : 0;

    public bool IsPoorlyRated(Card card) =>
        VotesOf(card) is var (positive, negative) && positive + negative >= minimumVotes
        && positive < poorShare * (positive + negative);

    /// <summary>Whether the votes of <paramref name="pack"/> in <paramref name="language"/> have been fetched this session.</summary>
    public bool HasVotes(string pack, string language) => votes.ContainsKey((pack, language));

    /// <summary>The votes of <paramref name="card"/> in the selected language, if they were fetched.</summary>
    public (long positive, long negative)? VotesOf(Card card)
    {
        var language = localization.selectedLanguage;
        return votes.TryGetValue((card.pack.key, language), out var byNumber) && byNumber.TryGetValue(card.number, out var counts)
            ? counts
            : null;
    }

    /// <summary>
    /// The favourites among <paramref name="candidates"/> into <paramref name="into"/>, best first: of the cards with at
    /// least <see cref="minimumVotes"/> votes, the top <see cref="favouritesShare"/> by the Wilson lower bound (at least one
    /// when any card qualifies). Empty while too few cards have enough votes.
    /// </summary>
    public void Favourites(IEnumerable<Card> candidates, List<Card> into)
    {
        into.Clear();
        var voted = new List<Card>();
        var counts = new List<(long positive, long negative)>();
        foreach (var card in candidates)
        {
            if (VotesOf(card) is not { } votesOfCard) continue;
            voted.Add(card);
            counts.Add(votesOfCard);
        }
        foreach (int i in RankFavourites(counts, minimumVotes, favouritesShare, wilsonZ)) into.Add(voted[i]);
    }

    /// <summary>
    /// The indices of the favourites among <paramref name="votes"/> (positive, negative per entry), best first: the
    /// entries with at least <paramref name="minimumVotes"/> votes, ranked by the Wilson lower bound, the top
    /// <paramref name="share"/> of them (at least one when any qualifies).
    /// </summary>
    public static List<int> RankFavourites(IReadOnlyList<(long positive, long negative)> votes, int minimumVotes, float share, double z)
    {
        var ranked = new List<(int index, double score)>();
        for (int i = 0; i < votes.Count; i++)
        {
            var (positive, negative) = votes[i];
            if (positive + negative >= minimumVotes) ranked.Add((i, WilsonLowerBound(positive, positive + negative, z)));
        }
        // A stable order: equal scores keep the candidates' order.
        var ordered = ranked.OrderByDescending(r => r.score).ToList();
        return ordered.Take(FavouritesCount(ordered.Count, share)).Select(r => r.index).ToList();
    }

    // The tolerance keeps a float share such as 0.2 from rounding a fifth of ten up to three.
    private static int FavouritesCount(int qualifying, float share) =>
        qualifying == 0 ? 0 : Math.Min(qualifying, Math.Max(1, (int)Math.Ceiling(qualifying * (double)share - 1e-6)));

    /// <summary>The lower bound of the Wilson score interval of <paramref name="positive"/> successes in <paramref name="total"/>.</summary>
    public static double WilsonLowerBound(long positive, long total, double z)
    {
        if (total <= 0) return 0;
        double n = total, p = positive / n, z2 = z * z;
        return (p + z2 / (2 * n) - z * Math.Sqrt((p * (1 - p) + z2 / (4 * n)) / n)) / (1 + z2 / n);
    }

    public void ToggleSkipPoorlyRated()
    {
        skipPoorlyRated = !skipPoorlyRated;
        Changed();
    }

    public void ToggleCommunityFavourites()
    {
        communityFavourites = !communityFavourites;
        Changed();
    }

    private void Changed()
    {
        world.log.Info($"Community ratings: skip poorly rated {(skipPoorlyRated ? "on" : "off")}, favourites {(communityFavourites ? "on" : "off")}.");
        version++;
    }

    private async Task FetchAsync(IPackAggregates bulk, string pack, string language)
    {
        try
        {
            var counts = await bulk.GetPackAggregatesAsync(pack, language, CancellationToken.None);
            // Back on the main thread (the frame loop's context): store and let lists rebuild.
            votes[(pack, language)] = counts;
            version++;
        }
        catch (Exception e) when (e is OnlineRequestException or HttpRequestException or TimeoutException or IOException
                                      or System.Text.Json.JsonException or InvalidOperationException)
        {
            // Offline or refused: the deck stays as it is; asked again when the backend is back, else next session.
            world.log.Info($"Votes of {pack} ({language}) not fetched: {e.Message}");
            failed.Add((pack, language));
        }
    }

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new CommunityRatingsData { skipPoorlyRated = skipPoorlyRated, communityFavourites = communityFavourites });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (Records.TryFromJsonByField<CommunityRatingsData>(data, out var record, out var error,
                p => world.log.Warning($"Saved community rating choice: {p}.")))
        {
            skipPoorlyRated = record.skipPoorlyRated;
            communityFavourites = record.communityFavourites;
        }
        else world.log.Error($"Saved community rating choices are unreadable ({error}); both stay off.");
    }
}
