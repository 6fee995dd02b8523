using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Cards;

/// <summary>
/// One deck of cards of one type, for every language of the language list. Each language has a deck in dealing
/// order (dealt from the top, the dealt card goes to the bottom) and the file order as reference. The selected
/// language's cards load at start; every other language's when it is first asked for (a language switch, a look at
/// <see cref="cards"/>), or once <see cref="CardFiles"/> has read it ahead after the first frame.
/// The deck order, the on/off state and the numbers already dealt survive restarts, also for languages not loaded
/// in a run. Starts before the dealer, which reads the loaded decks in its own first frame.
/// </summary>
[ExecutionOrder(-200)]
public sealed class CardPack : Component, ISaveable
{
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    public string key = "";
    public CardType type;
    // Optional: a pack listed without art (or with art the library does not know) shows no picture.
    public Sprite? art;
    public bool defaultPack;
    public bool active;
    public bool hideInMenu;
    public Color textColor = Color.Black;
    public bool disableShuffling;
    public bool disablePersistentOrders;
    /// <summary>A pack the players made (or imported): its cards never go to the server and show no vote.</summary>
    public bool ownPack;
    /// <summary>Shown title and description of an own pack; null takes the string table's (by <see cref="key"/>).</summary>
    public string? title;
    public string? description;
    /// <summary>Where an own pack's card text of a language comes from (null: it has none); null reads content/Cards/.</summary>
    public Func<string, string?>? cardSource;
    /// <summary>
    /// For a pack made of other packs' cards (the community favourites): the cards of a language in their reference
    /// order, or null when it has none. Its deck holds those very <see cref="Card"/> objects, so a card dealt from it
    /// shows and votes as the card of its own pack; its orders and seen list count places in that list. Null: the
    /// pack reads its own card text.
    /// </summary>
    public Func<string, List<Card>?>? borrowedCards;
    /// <summary>String key shown instead of the card count while a pack of borrowed cards has none; it cannot be switched on then.</summary>
    public string? emptyKey;

    /// <summary>Card numbers already dealt, per language, each at most once, in dealing order.</summary>
    public Dictionary<string, List<int>> cardsSeen = new(StringComparer.Ordinal);
    /// <summary>The deck of each language (loaded when asked for); the first card is dealt next.</summary>
    public readonly LanguageDecks cards;
    /// <summary>The file order of each language (loaded when asked for).</summary>
    public readonly LanguageDecks nonShuffledCards;
    public SeededRandom random = SeededRandom.Unpredictable();
    /// <summary>Saved deck orders handed over by <see cref="OnLoad"/>, applied once the cards are loaded.</summary>
    public Dictionary<string, List<int>>? cardOrder;
    public bool initialized;

    // Languages whose cards were loaded (or found missing) since the last LoadCards; until LoadCards no language loads.
    private readonly HashSet<string> loadedLanguages = new(StringComparer.Ordinal);
    private readonly HashSet<string> attempted = new(StringComparer.Ordinal);
    // Languages loaded without reading their cards' tags (before the first frame), with their cards.
    private readonly List<(string language, Card[] cards)> tagsUnread = new();
    private bool loading;

    public CardPack()
    {
        cards = new LanguageDecks(EnsureLanguage) { loadAll = LoadAllLanguages };
        nonShuffledCards = new LanguageDecks(EnsureLanguage) { loadAll = LoadAllLanguages };
    }

    // The playable count as last counted, with what it was counted from: the deck (one language's list: loading the
    // cards again or new favourites put a new list in its place), its size, and the dealer's playable-rules version.
    // Dealing only reorders a deck, so the count stays right until one of these changes.
    private List<Card>? countedDeck;
    private int countedSize;
    private int countedRules;
    private int countedPlayable;

    public string Key => key;
    public string Title => title ?? localization.GetLocalizedString(key);
    public string DescriptionText => description ?? localization.GetLocalizedString(StringKeys.PackDescription(key));
    public bool ShowInMenu => !hideInMenu;

    public override void Start()
    {
        Reset(readAgain: false);
        initialized = true;
    }

    /// <summary>Drops every language's cards and loads the selected language's again (the others when asked for).</summary>
    public void LoadCards() => Reset(readAgain: true);

    private void Reset(bool readAgain)
    {
        cards.Clear();
        nonShuffledCards.Clear();
        missingFiles.Clear();
        loadedLanguages.Clear();
        attempted.Clear();
        tagsUnread.Clear();
        // What was read ahead may be older than what is asked for now; files that are not this pack's own are never read.
        if (readAgain || !ReadsShippedFiles) CardFiles.Of(world).Forget(this);
        loading = true;
        EnsureLanguage(SelectedLanguage());
    }

    /// <summary>Whether the pack's cards come from content/Cards/ (not an own pack's text, not borrowed).</summary>
    public bool ReadsShippedFiles => cardSource == null && borrowedCards == null;

    /// <summary>Whether <paramref name="language"/>'s cards were loaded (or found missing) already.</summary>
    public bool IsLoaded(string language) => attempted.Contains(language);

    /// <summary>
    /// Loads <paramref name="language"/>'s cards unless they were loaded since the last <see cref="LoadCards"/>:
    /// the file order kept, the deck shuffled or put in its saved order. A language outside the list has none.
    /// </summary>
    public void EnsureLanguage(string language)
    {
        if (!loading || attempted.Contains(language) || !Listed(language)) return;
        attempted.Add(language);
        var list = borrowedCards != null ? Borrow(language) : ReadCards(language);
        if (list == null) return;
        nonShuffledCards.Put(language, new List<Card>(list));
        if (!disableShuffling) random.Shuffle(list);
        cards.Put(language, list);
        loadedLanguages.Add(language);
        if (cardOrder != null && cardOrder.TryGetValue(language, out var order)) SetCardOrder(language, order);
    }

    private bool Listed(string language)
    {
        foreach (var l in localization.languages)
            if (l.key == language) return true;
        return false;
    }

    /// <summary>Hands over the cards loaded without reading their tags, each once (their tags are to be checked).</summary>
    public List<(string language, Card[] cards)> TakeUnreadTags()
    {
        var taken = new List<(string, Card[])>(tagsUnread);
        tagsUnread.Clear();
        return taken;
    }

    /// <summary>Loads every language of the list (a walk over all decks).</summary>
    public void LoadAllLanguages()
    {
        foreach (var language in localization.languages) EnsureLanguage(language.key);
    }

    private List<Card>? Borrow(string language) => borrowedCards!(language) is { } borrowed ? new List<Card>(borrowed) : null;

    private List<Card>? ReadCards(string language)
    {
        if (cardSource == null)
        {
            var file = CardFiles.Of(world).Take(world, this, language);
            file.Report(world.log, key, language);
            // Kept, so that an active pack left out for it can say which file it lacks.
            if (file.cards == null) missingFiles[language] = file.path + ".txt";
            // Tags left for later are checked after the first frame; a file taken later (its language asked for) is checked now.
            else if (!file.tagsRead && !initialized) tagsUnread.Add((language, file.cards.ToArray()));
            else if (!file.tagsRead) CardFile.ReportTags(world.log, key, language, CardFile.CheckTags(file.cards));
            return file.cards;
        }
        // An own pack has its one language only.
        var text = cardSource(language);
        if (text == null) return null;
        var list = CardFile.Parse(text, this);
        foreach (var card in list)
            if (card.metadata.Problem != null)
                world.log.Warning($"Card {card.number} of pack {key} ({language}) has a malformed tag: {card.metadata.Problem}; it is dealt as the tag reads, untimed where the timer is unreadable.");
        return list;
    }

    /// <summary>
    /// The card's number in this pack in <paramref name="language"/>: its line number, or for a borrowed card its
    /// 1-based place in the pack's reference list.
    /// </summary>
    private int NumberOf(Card card, string language) =>
        ReferenceEquals(card.pack, this) || !nonShuffledCards.TryGetValue(language, out var reference)
            ? card.number
            : reference.IndexOf(card) + 1;

    private void SetCardOrder(string language, List<int> order)
    {
        if (!nonShuffledCards.Loaded.TryGetValue(language, out var reference)) return;
        // A different length means the card file changed since the order was saved.
        if (order.Count != reference.Count) return;
        if (!IsPermutation(order, reference.Count))
        {
            world.log.Warning($"Saved deck order of pack {key} ({language}) is not an order of its {reference.Count} cards; keeping a fresh shuffle.");
            return;
        }
        var deck = new List<Card>(order.Count);
        foreach (int i in order) deck.Add(reference[i]);
        cards.Put(language, deck);
    }

    private static bool IsPermutation(List<int> order, int size)
    {
        var seen = new bool[size];
        foreach (int i in order)
        {
            if (i < 0 || i >= size || seen[i]) return false;
            seen[i] = true;
        }
        return true;
    }

    private List<SerializableCardOrder> GetCardOrders()
    {
        var result = new List<SerializableCardOrder>();
        if (!active || disablePersistentOrders) return result;
        foreach (var entry in localization.languages)
        {
            var language = entry.key;
            if (loadedLanguages.Contains(language))
            {
                var deck = cards.Loaded[language];
                var order = new List<int>(deck.Count);
                foreach (var card in deck) order.Add(NumberOf(card, language) - 1);
                result.Add(new SerializableCardOrder { key = language, order = order });
            }
            // A language not loaded in this run keeps the order it was saved with.
            else if (!attempted.Contains(language) && cardOrder != null && cardOrder.TryGetValue(language, out var saved))
                result.Add(new SerializableCardOrder { key = language, order = new List<int>(saved) });
        }
        return result;
    }

    public bool SupportsLanguage(string language) => cards.ContainsKey(language);

    private readonly Dictionary<string, string> missingFiles = new(StringComparer.Ordinal);

    /// <summary>The card file this shipped pack lacks (missing or empty) in <paramref name="language"/>, or null.</summary>
    public string? MissingFile(string language)
    {
        EnsureLanguage(language);
        return missingFiles.TryGetValue(language, out var file) ? file : null;
    }

    public bool IsActive() => active;

    public void SetActive(bool active)
    {
        this.active = active;
        if (active && HasSeenAllCards()) ResetCardsSeen();
    }

    /// <summary>
    /// Flips the pack on or off. Switching off the pack of the current card deals a new Truth card at once;
    /// so does any toggle while the current card belongs to a pack that is off (a deal that found no pack
    /// earlier left it there), so a card of a pack that is off is never dealt onto the table again.
    /// </summary>
    public bool ToggleActive()
    {
        if (!active && emptyKey != null && GetCount() == 0)
        {
            world.log.Info($"Pack {key} has no cards yet in '{SelectedLanguage()}'; it stays off.");
            return false;
        }
        SetActive(!active);
        var current = dealer.currentCard;
        if (current != null && !dealer.IsInPlay(current))
            dealer.Generate(CardType.Truth);
        return true;
    }

    /// <summary>The deck of the selected language (empty if the pack has none).</summary>
    public List<Card> GetCards() => cards.TryGetValue(SelectedLanguage(), out var deck) ? deck : new List<Card>();

    public int GetCount() => cards.TryGetValue(SelectedLanguage(), out var deck) ? deck.Count : 0;

    public Card? GetCardByNumber(int number) =>
        nonShuffledCards.TryGetValue(SelectedLanguage(), out var reference) && number >= 1 && number <= reference.Count
            ? reference[number - 1]
            : null;

    /// <summary>The selected language's cards by number (the file order is that order).</summary>
    public IEnumerable<Card> GetCardsOrdered() =>
        nonShuffledCards.TryGetValue(SelectedLanguage(), out var reference) ? reference : Enumerable.Empty<Card>();

    public List<Card> TakeCards(int count) => GetCardsOrdered().Take(Math.Max(0, count)).ToList();

    /// <summary>
    /// Deals the first card of the selected language's deck that the intensity choice and the dealer's other card
    /// filters allow (the top card when nothing is excluded), moves it to the bottom and marks it seen. Cards
    /// stepped over keep their places, so they come first again once they are allowed.
    /// </summary>
    public Card? Generate()
    {
        if (!cards.TryGetValue(SelectedLanguage(), out var deck) || deck.Count == 0)
        {
            world.log.Error($"Pack {key} has no cards in language '{SelectedLanguage()}'; nothing dealt.");
            return null;
        }
        int at = 0;
        while (at < deck.Count && !IsPlayable(deck[at])) at++;
        if (at == deck.Count)
        {
            world.log.Warning($"Pack {key} has no card within the intensity choice in language '{SelectedLanguage()}'; nothing dealt.");
            return null;
        }
        var card = deck[at];
        deck.RemoveAt(at);
        deck.Add(card);
        MarkCardSeen(card);
        return card;
    }

    /// <summary>
    /// How many cards of the selected language's deck may be dealt now; counted again only when the deck, the language
    /// or what decides playability (<see cref="CardSystem.PlayableRulesVersion"/>) has changed.
    /// </summary>
    public int GetPlayableCount()
    {
        if (!cards.TryGetValue(SelectedLanguage(), out var deck)) return 0;
        int rules = dealer.PlayableRulesVersion();
        if (countedDeck != null && ReferenceEquals(deck, countedDeck) && deck.Count == countedSize && rules == countedRules)
            return countedPlayable;
        int n = 0;
        for (int i = 0; i < deck.Count; i++)
            if (IsPlayable(deck[i])) n++;
        (countedDeck, countedSize, countedRules, countedPlayable) = (deck, deck.Count, rules, n);
        return n;
    }

    /// <summary>The deck's <paramref name="index"/>-th card (from the top) that may be dealt now, or null.</summary>
    public Card? GetPlayableCard(int index)
    {
        if (!cards.TryGetValue(SelectedLanguage(), out var deck)) return null;
        for (int i = 0; i < deck.Count; i++)
        {
            if (!IsPlayable(deck[i])) continue;
            if (index-- == 0) return deck[i];
        }
        return null;
    }

    /// <summary>Whether the deck holds a card that may be dealt now.</summary>
    public bool HasPlayableCard() => GetPlayableCount() > 0;

    /// <summary>
    /// Whether <paramref name="card"/> may be dealt now: allowed by every card filter of the dealer (the intensity
    /// choice, poorly rated cards skipped).
    /// </summary>
    public bool IsPlayable(Card card)
    {
        foreach (var filter in dealer.cardFilters)
            if (!filter.Allows(card)) return false;
        return true;
    }

    public void MarkCardSeen(Card card)
    {
        var language = SelectedLanguage();
        if (!cardsSeen.TryGetValue(language, out var seen)) cardsSeen[language] = seen = new List<int>();
        int number = NumberOf(card, language);
        if (!seen.Contains(number)) seen.Add(number);
    }

    public bool HasSeenAllCards()
    {
        var language = SelectedLanguage();
        if (!cards.TryGetValue(language, out var deck)) return false;
        int seen = cardsSeen.TryGetValue(language, out var list) ? list.Count : 0;
        return seen == deck.Count;
    }

    public void ResetCardsSeen() => cardsSeen = new Dictionary<string, List<int>>(StringComparer.Ordinal);

    public bool OnSaveCondition() => initialized;

    public string OnSave()
    {
        var record = new CardPackSaveState { active = active, cards = GetCardOrders(), cardsSeen = new List<SerializableCardsSeen>() };
        foreach (var (language, seen) in cardsSeen)
            record.cardsSeen.Add(new SerializableCardsSeen { key = language, cardsSeen = new List<int>(seen) });
        return Records.ToJson(record);
    }

    public void OnLoad(string? data)
    {
        if (!string.IsNullOrEmpty(data))
        {
            if (Records.TryFromJsonByField<CardPackSaveState>(data, out var record, out var error, p => world.log.Warning($"Saved state of pack {key}: {p}."))) Restore(record);
            else
            {
                world.log.Error($"Saved state of pack {key} is unreadable ({error}); the pack starts as on a first run.");
                data = null;
            }
        }
        // Only a first run (or an unreadable record) turns a default pack on: a stored "off" wins.
        if (string.IsNullOrEmpty(data) && defaultPack) active = true;
        cardsSeen ??= new Dictionary<string, List<int>>(StringComparer.Ordinal);
    }

    private void Restore(CardPackSaveState record)
    {
        active = record.active;
        cardOrder = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var entry in record.cards ?? [])
            if (entry?.key != null && entry.order != null) cardOrder.TryAdd(entry.key, entry.order);
        cardsSeen = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var entry in record.cardsSeen ?? [])
            if (entry?.key != null && entry.cardsSeen != null) cardsSeen.TryAdd(entry.key, entry.cardsSeen.Distinct().ToList());
    }

    private string SelectedLanguage() => localization.selectedLanguage;

    public override string ToString() => "CardPack " + key;
}
