using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;

namespace Flingdeck.Voting;

/// <summary>
/// Fills the "Community favourites" pack of one type: the best-rated cards of the shipped packs of that type
/// (<see cref="sources"/>), as <see cref="CommunityRatings.Favourites"/> ranks them. The pack is a
/// <see cref="CardPack"/> of borrowed cards: it deals the very cards of their own packs from a deck and seen list
/// of its own. Its lists are saved (a record of this component) so the pack deals from the first frame, before this
/// session's votes arrive; once every source's votes of the selected language are in, the list of that language
/// is brought up to date, keeping the deck order of the cards that stay. While the setting is off the pack is off
/// and out of the menu; while it is empty it cannot be switched on and its button says it needs more votes.
/// </summary>
public sealed class FavouritesPack : Component, ISaveable
{
    public const string NeedsMoreVotesKey = "NEEDS_MORE_VOTES";

    [Resolved] private CommunityRatings ratings = null!;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    [Required] public CardPack? pack;
    /// <summary>The packs whose cards may become favourites: the shipped, listed packs of the pack's type.</summary>
    public List<CardPack> sources = new();

    // The saved lists by language, read at wake and resolved into cards when the pack loads.
    private Dictionary<string, List<FavouriteCard>> saved = new(StringComparer.Ordinal);
    private int shownVersion = -1;
    private string shownLanguage = "";
    private bool? shownSetting;
    private readonly List<Card> candidates = new();
    private readonly List<Card> favourites = new();

    public override void Awake()
    {
        base.Awake();
        if (pack == null) return;
        pack.borrowedCards = Resolve;
        pack.emptyKey = NeedsMoreVotesKey;
    }

    /// <summary>The saved favourites of <paramref name="language"/> as cards of their packs (an empty list when none are saved).</summary>
    private List<Card>? Resolve(string language)
    {
        var list = new List<Card>();
        if (!saved.TryGetValue(language, out var entries)) return list;
        foreach (var entry in entries)
        {
            var source = sources.Find(s => s.key == entry.pack);
            if (source != null && source.nonShuffledCards.TryGetValue(language, out var reference)
                && entry.number >= 1 && entry.number <= reference.Count && !list.Contains(reference[entry.number - 1]))
                list.Add(reference[entry.number - 1]);
        }
        return list;
    }

    public override void Update()
    {
        if (pack == null || !pack.initialized) return;
        bool on = ratings.communityFavourites;
        if (on != shownSetting)
        {
            shownSetting = on;
            if (!on && pack.active) SwitchOff();
            if (pack.hideInMenu == on)
            {
                pack.hideInMenu = !on;
                dealer.packLists?.Initialize();
            }
        }
        // An empty favourites pack cannot stay on (its votes changed, or another language has none yet): the dealer
        // would find nothing in it, so it goes off and a default pack takes over if none of its type is left.
        if (pack.active && pack.GetCount() == 0) SwitchOff();
        var language = localization.selectedLanguage;
        if (ratings.version == shownVersion && language == shownLanguage) return;
        shownVersion = ratings.version;
        shownLanguage = language;
        if (!AllVotesIn(ratings, language)) return;

        candidates.Clear();
        foreach (var source in sources)
            if (source.nonShuffledCards.TryGetValue(language, out var reference)) candidates.AddRange(reference);
        ratings.Favourites(candidates, favourites);
        Apply(language, favourites);
    }

    /// <summary>
    /// Switches the pack off; a default pack comes on if none of its type is left, and a new Truth is dealt unless the
    /// card on the table is still in play in the selected language.
    /// </summary>
    private void SwitchOff()
    {
        pack!.SetActive(false);
        world.log.Info($"Pack {pack.key} switched off: community favourites are off or it has no cards in this language.");
        dealer.CheckTotalPacks();
        var current = dealer.currentCard;
        if (current == null || !dealer.IsInPlay(current) || !current.pack.GetCards().Contains(current)) dealer.Generate(CardType.Truth);
    }

    /// <summary>Whether the votes of every source with cards in <paramref name="language"/> have been fetched.</summary>
    private bool AllVotesIn(CommunityRatings ratings, string language)
    {
        bool any = false;
        foreach (var source in sources)
        {
            if (!source.SupportsLanguage(language)) continue;
            if (!ratings.HasVotes(source.key, language)) return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Makes <paramref name="now"/> the favourites of <paramref name="language"/>: cards that stay keep their places
    /// in the deck and their seen marks, new ones are shuffled in, the others leave.
    /// </summary>
    private void Apply(string language, List<Card> now)
    {
        var p = pack!;
        var reference = p.nonShuffledCards.TryGetValue(language, out var r) ? r : new List<Card>();
        var deck = p.cards.TryGetValue(language, out var d) ? d : new List<Card>();
        var seen = new List<Card>();
        if (p.cardsSeen.TryGetValue(language, out var seenNumbers))
            foreach (int n in seenNumbers)
                if (n >= 1 && n <= reference.Count) seen.Add(reference[n - 1]);

        var newReference = reference.FindAll(now.Contains);
        var newDeck = deck.FindAll(now.Contains);
        foreach (var card in now)
        {
            if (newReference.Contains(card)) continue;
            newReference.Add(card);
            newDeck.Insert(p.random.Next(newDeck.Count + 1), card);
        }
        p.nonShuffledCards[language] = newReference;
        p.cards[language] = newDeck;
        var newSeen = new List<int>();
        foreach (var card in seen)
            if (newReference.IndexOf(card) is >= 0 and var i) newSeen.Add(i + 1);
        if (newSeen.Count > 0 || p.cardsSeen.ContainsKey(language)) p.cardsSeen[language] = newSeen;
        world.log.Info($"Pack {p.key} ({language}): {newReference.Count} favourite cards.");
    }

    public bool OnSaveCondition() => pack is { initialized: true };

    public string OnSave()
    {
        var record = new FavouritesPackData();
        foreach (var entry in localization.languages)
        {
            var language = entry.key;
            if (!pack!.IsLoaded(language))
            {
                // A language not loaded in this run keeps the list it was saved with.
                if (saved.TryGetValue(language, out var kept))
                    record.favourites!.Add(new SerializableFavourites { key = language, cards = new List<FavouriteCard>(kept) });
                continue;
            }
            if (!pack.nonShuffledCards.Loaded.TryGetValue(language, out var reference)) continue;
            var list = new SerializableFavourites { key = language, cards = new List<FavouriteCard>() };
            foreach (var card in reference) list.cards.Add(new FavouriteCard { pack = card.pack.key, number = card.number });
            record.favourites!.Add(list);
        }
        return Records.ToJson(record);
    }

    public void OnLoad(string? data)
    {
        saved = new Dictionary<string, List<FavouriteCard>>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJsonByField<FavouritesPackData>(data, out var record, out var error,
                problem => world.log.Warning($"Saved favourites of {pack?.key}: {problem}.")))
        {
            world.log.Error($"Saved favourites of {pack?.key} are unreadable ({error}); the pack waits for this session's votes.");
            return;
        }
        foreach (var list in record.favourites ?? [])
        {
            if (list?.key == null || list.cards == null) continue;
            saved.TryAdd(list.key, list.cards.FindAll(c => c?.pack != null)!);
        }
    }
}
