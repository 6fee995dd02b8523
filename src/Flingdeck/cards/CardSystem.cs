using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;

namespace Flingdeck.Cards;

/// <summary>
/// The dealer: gathers the packs beneath it, holds the card on the table, picks the pack of each new card,
/// slips in a rule card after a drawn number of prompt cards while a rule pack is on, keeps one pack of each
/// regular type on, restores the current card after a restart and previews the coming cards.
/// Starts after the packs (their decks) and the statistics (the run's start time, which seeds the generator).
/// </summary>
[ExecutionOrder(-100)]
public sealed class CardSystem : Singleton<CardSystem>, ISaveable, ILanguageFollower
{
    [Resolved] private LocalizationSystem localization = null!;

    public Card? currentCard;
    public MinMaxRange ruleCardEvery = new();
    public int currentRuleCardEvery;
    public int currentCardCount;
    public CardPack[] packs = [];
    public SeededRandom? random;
    public bool initialized;
    public CardSystemData? toLoad;
    public int totalCardsPlayed;
    public int cardsPlayedSession;
    /// <summary>The run's start time, whose day seeds the generator; without it, the clock at the first frame.</summary>
    [Required] public IRunStart? runStart;
    [Optional("a scene of the dealer alone has no menu lists to rebuild")] public IPackLists? packLists;
    /// <summary>The rules a card must pass to be dealt (the intensity choice, poorly rated cards skipped); none by default.</summary>
    public List<ICardFilter> cardFilters = new();

    /// <summary>Whether every pack has loaded every language (read ahead after the first frame, or asked for).</summary>
    public bool allLanguagesLoaded;

    /// <summary>General random source for the rule-card stretches; kept apart from <see cref="random"/>.</summary>
    internal Random generalRandom = new();

    // Where the seeded generator stood after the last deal: the preview replays from here instead of
    // re-drawing every value of the run, so its cost is independent of how long the run has been.
    private SeededRandom? previewStart;
    private readonly SeededRandom previewScratch = new(0);
    private readonly List<CardPack> candidates = new();
    private readonly Dictionary<string, int> previewPicks = new(StringComparer.Ordinal);
    // What decided whether a card may be dealt when last asked (the card filters and their versions), and the
    // number that moves on each change of it.
    private int playableRules;
    private bool rulesSeen;
    private readonly List<ICardFilter> rulesFilters = new();
    private readonly List<int> rulesFilterVersions = new();

    /// <summary>Starts reading the selected language's card files, so the packs find them parsed at their start.</summary>
    public override void OnAwake()
    {
        base.OnAwake();
        var language = SelectedLanguage();
        CardFiles.Of(world).ReadAhead(world, gameObject.GetComponentsInChildren<CardPack>()
            .Where(p => p.ReadsShippedFiles && p.key.Length > 0).Select(p => (p, language)), readTags: false);
    }

    public override void OnStart()
    {
        base.OnStart();
        // Once the first frame is out, every other language is read on one worker and loaded as its files come in.
        world.syncContext.Post(_ => ReadAheadOtherLanguages(), null);
        SeedGenerator();
        currentRuleCardEvery = ruleCardEvery.GetRandomValue(generalRandom);
        packs = gameObject.GetComponentsInChildren<CardPack>().ToArray();
        packLists?.Initialize();
        if (toLoad != null)
        {
            if (!string.IsNullOrEmpty(toLoad.cardPack))
            {
                var pack = Array.Find(packs, p => p.key == toLoad.cardPack);
                if (pack != null && pack.SupportsLanguage(SelectedLanguage())) currentCard = pack.GetCardByNumber(toLoad.cardNumber);
            }
            // The count survives even a record that names no card, so it never falls back to its start value.
            if (toLoad.totalCardsPlayed >= 0) totalCardsPlayed = toLoad.totalCardsPlayed;
            else world.log.Warning($"Saved dealer state: the card count {toLoad.totalCardsPlayed} is negative; it keeps its start value.");
        }
        CheckValidity();
        initialized = true;
    }

    private void ReadAheadOtherLanguages()
    {
        if (IsDestroyed) return;
        var wanted = new List<(CardPack, string)>();
        foreach (var language in localization.languages)
            foreach (var p in packs)
                if (p.ReadsShippedFiles && !p.IsLoaded(language.key)) wanted.Add((p, language.key));
        // The tags of the cards loaded for the first frame are read there first.
        var tagChecks = new List<(CardPack, string, Card[])>();
        foreach (var p in packs)
            foreach (var (language, cards) in p.TakeUnreadTags()) tagChecks.Add((p, language, cards));
        // Loaded all at once when the last file is in, so the frames that take them are one, not one a file.
        CardFiles.Of(world).ReadAhead(world, wanted, readTags: true, whenAllRead: () =>
        {
            if (IsDestroyed) return;
            // The packs made of other packs' cards (the favourites) and own packs follow the files.
            foreach (var p in packs)
                if (!p.IsDestroyed && p.ReadsShippedFiles) p.LoadAllLanguages();
            foreach (var p in packs)
                if (!p.IsDestroyed) p.LoadAllLanguages();
            allLanguagesLoaded = true;
        }, tagChecks: tagChecks);
    }

    /// <summary>Seeds from the day of the year of the run's start, so launches on the same UTC day deal alike.</summary>
    private void SeedGenerator()
    {
        random = new SeededRandom(SeedDay());
        previewStart = random.Clone();
    }

    private int SeedDay() => (runStart != null ? runStart.Started : world.clock.UtcNow).DayOfYear;

    // ------------------------------------------------------------------ packs and counts

    /// <summary>Packs with cards in the selected language, in scene order.</summary>
    public IEnumerable<CardPack> GetPacks()
    {
        var language = SelectedLanguage();
        foreach (var p in packs)
            if (p.SupportsLanguage(language)) yield return p;
    }

    /// <summary>Available packs that are switched on, in scene order.</summary>
    public IEnumerable<CardPack> GetActivePacks()
    {
        var language = SelectedLanguage();
        foreach (var p in packs)
            if (p.SupportsLanguage(language) && p.IsActive()) yield return p;
    }

    public int GetTotalPacks() => GetTotalPacks(RegularTypes);

    public int GetTotalPacks(IReadOnlyList<CardType> types)
    {
        var language = SelectedLanguage();
        int n = 0;
        foreach (var p in packs)
            if (p.SupportsLanguage(language) && p.IsActive() && Contains(types, p.type)) n++;
        return n;
    }

    public int GetTotalCards() => GetTotalCards(RegularTypes);

    public int GetTotalCards(IReadOnlyList<CardType> types)
    {
        var language = SelectedLanguage();
        int n = 0;
        foreach (var p in packs)
            if (p.SupportsLanguage(language) && p.IsActive() && Contains(types, p.type)) n += p.GetCount();
        return n;
    }

    /// <summary>The cards of the active packs of <paramref name="types"/> that can be dealt now (within the intensity choice), in the selected language.</summary>
    public int GetTotalPlayableCards(IReadOnlyList<CardType> types)
    {
        var language = SelectedLanguage();
        int n = 0;
        foreach (var p in packs)
            if (p.SupportsLanguage(language) && p.IsActive() && Contains(types, p.type)) n += p.GetPlayableCount();
        return n;
    }

    /// <summary>Whether an active pack of <paramref name="type"/> holds a card within the intensity choice.</summary>
    public bool HasPlayableCard(CardType type)
    {
        var language = SelectedLanguage();
        foreach (var p in packs)
            if (p.type == type && p.SupportsLanguage(language) && p.IsActive() && p.HasPlayableCard()) return true;
        return false;
    }

    /// <summary>
    /// A number that changes whenever what decides <see cref="CardPack.IsPlayable"/> has changed since it was last
    /// asked: the card filters or one of their <see cref="ICardFilter.rulesVersion"/>s. The packs keep their
    /// playable counts while it stays the same.
    /// </summary>
    public int PlayableRulesVersion()
    {
        bool same = rulesSeen && cardFilters.Count == rulesFilters.Count;
        for (int i = 0; same && i < cardFilters.Count; i++)
            same = ReferenceEquals(cardFilters[i], rulesFilters[i]) && cardFilters[i].rulesVersion == rulesFilterVersions[i];
        if (same) return playableRules;
        rulesSeen = true;
        rulesFilters.Clear();
        rulesFilterVersions.Clear();
        foreach (var filter in cardFilters)
        {
            rulesFilters.Add(filter);
            rulesFilterVersions.Add(filter.rulesVersion);
        }
        return ++playableRules;
    }

    private static readonly CardType[] RegularTypes = [CardType.Truth, CardType.Dare];

    private static bool Contains(IReadOnlyList<CardType> types, CardType t)
    {
        for (int i = 0; i < types.Count; i++)
            if (types[i] == t) return true;
        return false;
    }

    /// <summary>
    /// For each regular type without an active pack, switches on its first available default pack, or else the first
    /// pack of the type the menu lists that has cards. An active pack whose card file is missing or empty is left out
    /// of dealing; the table's notice names the file, and the other packs of its type go on.
    /// </summary>
    public void CheckTotalPacks()
    {
        var language = SelectedLanguage();
        bool truthLeftOut = false, dareLeftOut = false;
        foreach (var p in packs)
        {
            if (!p.IsActive() || p.MissingFile(language) is not { } file) continue;
            truthLeftOut |= p.type == CardType.Truth;
            dareLeftOut |= p.type == CardType.Dare;
            if (!leftOut.Add(file)) continue;
            world.log.Error($"Card file {file} of the active pack {p.key} is missing or empty; the pack is left out of dealing in '{language}'.");
            ContentProblems.Of(world).Report(file);
        }
        foreach (var type in RegularTypes)
        {
            if (GetTotalPacks([type]) > 0) continue;
            var fallback = Array.Find(packs, p => p.defaultPack && p.type == type && p.SupportsLanguage(language));
            // A pack the player chose that cannot deal for a broken file hands over to another of its type.
            if (fallback == null && (type == CardType.Truth ? truthLeftOut : dareLeftOut))
                fallback = Array.Find(packs, p => p.type == type && p.ShowInMenu && p.borrowedCards == null && !p.ownPack && p.SupportsLanguage(language));
            fallback?.ToggleActive();
        }
    }

    /// <summary>Card files already reported as missing for an active pack (each is said once).</summary>
    private readonly HashSet<string> leftOut = new(StringComparer.Ordinal);

    /// <summary>Keeps the packs on, then makes sure the current card is one of a pack that is on.</summary>
    public void CheckValidity()
    {
        CheckTotalPacks();
        if (currentCard != null && IsInPlay(currentCard) && currentCard.pack.IsPlayable(currentCard)) return;
        Generate(CardType.Truth);
    }

    /// <summary>Whether <paramref name="card"/> is dealt from a pack that is on: its own, or one that borrows it (the favourites).</summary>
    public bool IsInPlay(Card card)
    {
        if (card.pack.active) return true;
        foreach (var p in packs)
            if (p.active && p.borrowedCards != null && p.GetCards().Contains(card)) return true;
        return false;
    }

    // ------------------------------------------------------------------ dealing

    public void Generate() => Generate(CardType.Truth);

    /// <summary>
    /// Deals the next card and makes it current: a rule card when one is due, else a card of
    /// <paramref name="type"/>. With no pack to deal from nothing is dealt, the current card stays and no
    /// count moves.
    /// </summary>
    public void Generate(CardType type)
    {
        if (random == null) SeedGenerator();
        var language = SelectedLanguage();
        bool rulePackOn = false;
        foreach (var p in packs)
            if (p.type == CardType.Utility && p.SupportsLanguage(language) && p.IsActive() && p.HasPlayableCard()) { rulePackOn = true; break; }
        bool ruleDue = rulePackOn && currentCardCount == currentRuleCardEvery;
        var wanted = ruleDue ? CardType.Utility : type;
        CollectCandidates(language, wanted, regularOnly: false);
        if (candidates.Count == 0)
        {
            // Borrowed cards (the favourites) come from packs that do or do not have them.
            if (!Array.Exists(packs, p => p.type == wanted && p.ShowInMenu && p.borrowedCards == null && p.SupportsLanguage(language)))
            {
                // Not a choice of the player: no pack of the type that the player can switch on has cards in this
                // language at all (a hidden pack, such as the forfeits, is dealt only on purpose).
                world.log.Error($"No {wanted} pack has cards in language '{language}' (card files missing or unreadable); the current card stays.");
                ContentProblems.Of(world).Report($"{wanted} cards ({language})");
            }
            else world.log.Warning($"No active {wanted} pack in language '{language}' to deal from; the current card stays.");
            return;
        }
        if (rulePackOn)
        {
            currentCardCount++;
            if (ruleDue)
            {
                currentRuleCardEvery = ruleCardEvery.GetRandomValue(generalRandom);
                currentCardCount = 0;
            }
        }
        DealFromCandidates();
    }

    /// <summary>
    /// Deals the next card of <paramref name="type"/> with no rule card slipped in and the rule cadence left as it
    /// is: the replacement of a skipped card. Draws one value and counts the deal like any other, so the preview
    /// stays in step. False (nothing dealt) when no active pack of the type has cards in the selected language.
    /// </summary>
    public bool GenerateOfType(CardType type)
    {
        if (random == null) SeedGenerator();
        CollectCandidates(SelectedLanguage(), type, regularOnly: false);
        if (candidates.Count == 0) return false;
        DealFromCandidates();
        return true;
    }

    private void DealFromCandidates()
    {
        int r = random!.NextNonNegative();
        var card = candidates[r % candidates.Count].Generate();
        previewStart!.CopyFrom(random);
        if (card == null) return;
        currentCard = card;
        cardsPlayedSession++;
        totalCardsPlayed = Counter.Next(totalCardsPlayed);
    }

    private void CollectCandidates(string language, CardType type, bool regularOnly)
    {
        candidates.Clear();
        foreach (var p in packs)
        {
            // A pack with no card within the intensity choice is stepped over, its deck left as it is.
            if (!p.SupportsLanguage(language) || !p.IsActive() || !p.HasPlayableCard()) continue;
            if (regularOnly ? CardTypeUtils.IsRegularType(p.type) : p.type == type) candidates.Add(p);
        }
    }

    /// <summary>The coming prompt cards (both regular types mixed, rule cards ignored); changes nothing.</summary>
    public List<Card> GetNextCards(int count)
    {
        var result = new List<Card>(Math.Max(0, count));
        GetNextCards(count, result);
        return result;
    }

    /// <summary>As <see cref="GetNextCards(int)"/>, filling <paramref name="into"/> (cleared first) so a per-frame caller allocates nothing.</summary>
    public void GetNextCards(int count, List<Card> into)
    {
        into.Clear();
        if (random == null) SeedGenerator();
        var language = SelectedLanguage();
        CollectCandidates(language, CardType.Truth, regularOnly: true);
        if (candidates.Count == 0) return;
        previewScratch.CopyFrom(previewStart!);
        previewPicks.Clear();
        for (int i = 0; i < count; i++)
        {
            int r = previewScratch.NextNonNegative();
            var pack = candidates[r % candidates.Count];
            previewPicks.TryGetValue(pack.key, out int before);
            previewPicks[pack.key] = before + 1;
            if (pack.GetPlayableCard(before) is { } card) into.Add(card);
        }
    }

    // ------------------------------------------------------------------ saving

    public bool OnSaveCondition() => initialized;

    public string OnSave() => Records.ToJson(new CardSystemData
    {
        totalCardsPlayed = totalCardsPlayed,
        cardNumber = currentCard?.number ?? 0,
        cardPack = currentCard?.pack.key ?? "",
    });

    public void OnLoad(string? data)
    {
        toLoad = null;
        if (string.IsNullOrEmpty(data)) return;
        if (Records.TryFromJsonByField<CardSystemData>(data, out var record, out var error, p => world.log.Warning($"Saved dealer state: {p}."))) toLoad = record;
        else world.log.Error($"Saved dealer state is unreadable ({error}); the dealer starts as on a first run.");
    }

    private string SelectedLanguage() => localization.selectedLanguage;

    /// <summary>A new language: a default pack for each regular type that has none on, then a new Truth card.</summary>
    public void OnLanguageChanged(string oldLanguage, string newLanguage)
    {
        CheckTotalPacks();
        Generate();
    }
}
