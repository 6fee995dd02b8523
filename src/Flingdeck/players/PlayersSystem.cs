using System.Globalization;
using System.Text.Json;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Table;

namespace Flingdeck.Players;

/// <summary>
/// Who is at the table and whose turn it is. Each fling of a prompt card passes the turn on (a rule card is for
/// everyone and passes nothing); a skip replaces the card with another of its type, or with a forfeit card when
/// <see cref="forfeitOnSkip"/> is on. Fills <c>{player}</c> and <c>{other}</c> in card texts, once per card on the
/// table, so a flung card keeps its names while it flies. Counts the evening (time, cards, and per player the
/// truths, dares and skips) until "New evening". Fewer than two names means the game is played without names:
/// no turn is shown and the tokens read as the string tables' stand-in phrases.
/// Everything lives in its own saved record; the dealer's and the statistics' records are untouched.
/// </summary>
[ExecutionOrder(-90)]
public sealed class PlayersSystem : Singleton<PlayersSystem>, ISaveable
{
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    public const string PLAYER_PHRASE = StringKeys.PLAYER_PHRASE;
    public const string OTHER_PHRASE = StringKeys.OTHER_PHRASE;

    public List<string> players = new();
    public int turn;
    public bool forfeitOnSkip;
    public bool playersOffered;
    public double eveningSeconds;
    public int eveningCards;
    public List<PlayerTally> tallies = new();

    /// <summary>Key of the pack forfeit cards are dealt from (a setting).</summary>
    public string forfeitPackKey = "forfeit";
    /// <summary>Names given on the command line, applied at start as a change in the players panel would be; null when none.</summary>
    public List<string>? commandLinePlayers;
    /// <summary>The table's card, dealt again after a skip; optional (tests without a table).</summary>
    [Optional("a scene without the table (the players' own tests) has no card to deal again")] public CardInteraction? table;

    /// <summary>Changes whenever the list changes; the face and the panels redraw when it does.</summary>
    public int version { get; private set; }

    internal Random random = new();

    private Card? filledCard;
    private string filledText = "";
    private int filledVersion = -1;
    private string? filledLanguage;
    private string? lastOther;
    private string? lastPlayerOfCard;

    public bool hasPlayers => players.Count >= PlayerNames.MinPlayers;

    /// <summary>The player whose turn it is, or null when the game is played without names.</summary>
    public string? currentPlayer => hasPlayers ? players[Math.Clamp(turn, 0, players.Count - 1)] : null;

    public override void OnStart()
    {
        base.OnStart();
        ForfeitPack();
        if (commandLinePlayers != null)
        {
            var problem = SetPlayers(commandLinePlayers);
            if (problem != null) world.log.Error($"--players: {PlayerNames.Describe(problem)}; the list stays as it was.");
            else world.log.Info($"Players from the command line: {string.Join(", ", players)}.");
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        float dt = world.time.deltaTime;
        // A stall (a breakpoint, a dragged window) does not count as an evening.
        if (dt > 0 && dt < 0.5f) eveningSeconds += dt;
        // Whatever replaced a forfeit (a language change, a pack switched off), its pack leaves play with it.
        if (forfeitPack is { active: true } f && dealer.currentCard is { } card && !ReferenceEquals(card.pack, f)) f.SetActive(false);
    }

    // ------------------------------------------------------------------ the list

    /// <summary>Replaces the whole list (the command line); null when done, else the problem's string key.</summary>
    public string? SetPlayers(IReadOnlyList<string> names)
    {
        var list = names.Select(PlayerNames.Normalize).ToList();
        var problem = PlayerNames.ListProblem(list);
        if (problem != null) return problem;
        var current = currentPlayer;
        players = list;
        int keep = current == null ? -1 : players.FindIndex(p => PlayerNames.SameName(p, current));
        turn = keep >= 0 ? keep : 0;
        Changed();
        return null;
    }

    /// <summary>Adds a player at the end; null when done, else the problem's string key.</summary>
    public string? Add(string name)
    {
        name = PlayerNames.Normalize(name);
        if (players.Count >= PlayerNames.MaxPlayers) return PlayerNames.TOO_MANY;
        var problem = PlayerNames.Problem(name, players);
        if (problem != null) return problem;
        players.Add(name);
        Changed();
        return null;
    }

    public string? Rename(int index, string name)
    {
        if (index < 0 || index >= players.Count) return null;
        name = PlayerNames.Normalize(name);
        var problem = PlayerNames.Problem(name, players, index);
        if (problem != null) return problem;
        if (string.Equals(players[index], name, StringComparison.Ordinal)) return null;
        var tally = FindTally(players[index]);
        if (tally != null && FindTally(name) == null) tally.name = name;
        players[index] = name;
        Changed();
        return null;
    }

    public void Remove(int index)
    {
        if (index < 0 || index >= players.Count) return;
        players.RemoveAt(index);
        // The player after the removed one keeps or takes the turn.
        if (index < turn) turn--;
        if (turn >= players.Count) turn = 0;
        Changed();
    }

    /// <summary>Moves a player up (−1) or down (+1) the turn order; the turn stays with the same person.</summary>
    public bool Move(int index, int delta)
    {
        int to = index + delta;
        if (index < 0 || index >= players.Count || to < 0 || to >= players.Count) return false;
        var current = currentPlayer;
        (players[index], players[to]) = (players[to], players[index]);
        if (current != null) turn = players.IndexOf(current);
        Changed();
        return true;
    }

    private void Changed()
    {
        if (turn < 0 || turn >= Math.Max(1, players.Count)) turn = 0;
        version++;
    }

    // ------------------------------------------------------------------ turns and skips

    /// <summary>The table flung <paramref name="card"/>: it counts for the evening, and a prompt card passes the turn.</summary>
    public void OnFling(Card? card)
    {
        if (card == null) return;
        // A done forfeit leaves play before the next card is dealt.
        if (IsForfeit(card) && ForfeitPack() is { } forfeits) forfeits.SetActive(false);
        eveningCards = Counter.Next(eveningCards);
        var type = card.pack.type;
        if (type == CardType.Utility) return;
        if (!IsForfeit(card))
        {
            var tally = TallyOf(currentPlayer ?? "");
            if (type == CardType.Truth) tally.truths = Counter.Next(tally.truths);
            else tally.dares = Counter.Next(tally.dares);
        }
        if (hasPlayers) turn = (turn + 1) % players.Count;
    }

    public bool IsForfeit(Card? card) => card != null && string.Equals(card.pack.key, forfeitPackKey, StringComparison.Ordinal);

    /// <summary>Whether the card on the table may be skipped now: there is one, and it is not a forfeit.</summary>
    public bool CanSkip()
    {
        return dealer.currentCard is { } card && !IsForfeit(card);
    }

    /// <summary>
    /// Skips the card on the table: it stays seen, and another card of its type takes its place; with
    /// <see cref="forfeitOnSkip"/> a prompt card is replaced by a forfeit card instead, which cannot be skipped.
    /// The turn stays. False when nothing could be skipped.
    /// </summary>
    public bool Skip()
    {
        if (dealer.currentCard is not { } card || IsForfeit(card)) return false;
        card.pack.MarkCardSeen(card);
        var type = card.pack.type;
        bool dealt = false;
        if (forfeitOnSkip && type != CardType.Utility && ForfeitPack() is { } forfeits && forfeits.SupportsLanguage(localization.selectedLanguage))
        {
            if (forfeits.Generate() is { } forfeit)
            {
                // The forfeit pack is in play exactly while its card lies on the table, so a restart keeps the
                // forfeit (the dealer restores a card of an active pack) and no other deal ever draws from it.
                forfeits.SetActive(true);
                dealer.currentCard = forfeit;
                dealt = true;
            }
        }
        if (!dealt) dealt = dealer.GenerateOfType(type);
        if (!dealt) return false;
        if (type != CardType.Utility)
        {
            var tally = TallyOf(currentPlayer ?? "");
            tally.skips = Counter.Next(tally.skips);
        }
        world.log.Info($"Skipped {card.pack.key} #{card.number}; now {dealer.currentCard?.pack.key} #{dealer.currentCard?.number}.");
        if (table != null && table.isActiveAndEnabled) table.DealCard();
        return true;
    }

    private CardPack? forfeitPack;

    private CardPack? ForfeitPack()
    {
        if (forfeitPack != null && !forfeitPack.IsDestroyed) return forfeitPack;
        foreach (var p in dealer.packs)
            if (string.Equals(p.key, forfeitPackKey, StringComparison.Ordinal)) return forfeitPack = p;
        return null;
    }

    // ------------------------------------------------------------------ the evening

    public PlayerTally TallyOf(string name)
    {
        var t = FindTally(name);
        if (t != null) return t;
        t = new PlayerTally { name = name };
        tallies.Add(t);
        return t;
    }

    public PlayerTally? FindTally(string name)
    {
        for (int i = 0; i < tallies.Count; i++)
            if (PlayerNames.SameName(tallies[i].name, name)) return tallies[i];
        return null;
    }

    /// <summary>Starts a new evening: its time, cards and tallies go back to zero (the list and the turn stay).</summary>
    public void NewEvening()
    {
        eveningSeconds = 0;
        eveningCards = 0;
        tallies.Clear();
        version++;
    }

    // ------------------------------------------------------------------ names in card texts

    /// <summary>
    /// The visible text of <paramref name="card"/> with its player tokens filled. Filled once per card on the table
    /// (again only when the list or the language changes), so reading it every frame allocates nothing.
    /// <c>{other}</c> is never the player whose turn it is and, while others are available, not the same as last time.
    /// </summary>
    public string Fill(Card card)
    {
        var language = localization.selectedLanguage;
        if (ReferenceEquals(card, filledCard) && filledVersion == version && ReferenceEquals(language, filledLanguage)) return filledText;
        bool sameCard = ReferenceEquals(card, filledCard);
        filledCard = card;
        filledVersion = version;
        filledLanguage = language;
        var text = card.Text;
        if (!PlayerNames.HasTokens(text))
        {
            filledText = text;
            return text;
        }
        var culture = Culture(language);
        bool forEveryone = card.pack.type == CardType.Utility;
        if (!hasPlayers || forEveryone)
        {
            filledText = PlayerNames.Fill(text, Text(PLAYER_PHRASE), Text(OtherPhrase(card.number)), phrases: true, culture);
            return filledText;
        }
        // A change of list while the same card lies on the table keeps its player where that player still plays.
        var player = sameCard && lastPlayerOfCard != null && players.Exists(p => PlayerNames.SameName(p, lastPlayerOfCard)) ? lastPlayerOfCard : currentPlayer!;
        lastPlayerOfCard = player;
        string other = "";
        if (text.Contains(PlayerNames.OtherToken, StringComparison.Ordinal))
        {
            other = PickOther(player);
            lastOther = other;
        }
        filledText = PlayerNames.Fill(text, player, other, phrases: false, culture);
        return filledText;
    }

    /// <summary>A random player other than <paramref name="player"/>, avoiding the last one picked while another is available.</summary>
    internal string PickOther(string player)
    {
        var pool = new List<string>(players.Count);
        foreach (var p in players)
            if (!PlayerNames.SameName(p, player)) pool.Add(p);
        if (pool.Count == 0) return Text(OTHER_PHRASE);
        if (pool.Count > 1 && lastOther != null) pool.RemoveAll(p => PlayerNames.SameName(p, lastOther));
        return pool[random.Next(pool.Count)];
    }

    /// <summary>The stand-in for <c>{other}</c> without names: left, right and across the table in turn by card number, so the same neighbour is not named on every card.</summary>
    internal static string OtherPhrase(int cardNumber) => OtherPhrases[(int)((uint)(cardNumber - 1) % (uint)OtherPhrases.Length)];

    private static readonly string[] OtherPhrases = [OTHER_PHRASE, StringKeys.OTHER_PHRASE_RIGHT, StringKeys.OTHER_PHRASE_ACROSS];

    // ------------------------------------------------------------------ helpers

    private string Text(string key) => localization.GetLocalizedString(key);

    private static CultureInfo Culture(string? language)
    {
        try { return string.IsNullOrEmpty(language) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(language); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    // ------------------------------------------------------------------ saving

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new PlayersData
    {
        players = players,
        turn = turn,
        forfeitOnSkip = forfeitOnSkip,
        playersOffered = playersOffered,
        eveningSeconds = eveningSeconds,
        eveningCards = eveningCards,
        tallies = tallies,
    });

    /// <summary>Reads the record field by field: a field that does not fit takes its default with a log line, the rest is kept.</summary>
    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data); }
        catch (JsonException e)
        {
            world.log.Error($"Saved players are unreadable ({e.Message}); the game starts without names.");
            return;
        }
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object)
            {
                world.log.Error("Saved players are not a record; the game starts without names.");
                return;
            }
            if (o.TryGetProperty("players", out var list))
            {
                var names = list.ValueKind == JsonValueKind.Array && list.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String)
                    ? list.EnumerateArray().Select(e => PlayerNames.Normalize(e.GetString())).ToList()
                    : null;
                // A list of one name is what the panel keeps while a second is being added.
                var problem = names == null ? PlayerNames.EMPTY : names.Count == 1 ? PlayerNames.Problem(names[0], []) : PlayerNames.ListProblem(names);
                if (names != null && problem == null) players = names;
                else world.log.Warning($"Saved player list is not usable ({PlayerNames.Describe(problem ?? "")}); the game starts without names.");
            }
            turn = Int(o, "turn", 0, Math.Max(0, players.Count - 1));
            forfeitOnSkip = Bool(o, "forfeitOnSkip");
            playersOffered = Bool(o, "playersOffered");
            if (o.TryGetProperty("eveningSeconds", out var secs) && secs.ValueKind == JsonValueKind.Number && secs.TryGetDouble(out var s) && s >= 0 && double.IsFinite(s))
                eveningSeconds = s;
            eveningCards = Int(o, "eveningCards", 0, int.MaxValue);
            if (o.TryGetProperty("tallies", out var t) && t.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in t.EnumerateArray())
                {
                    if (!Records.TryFromJson<PlayerTally>(e.GetRawText(), out var tally, out _) || tally.truths < 0 || tally.dares < 0 || tally.skips < 0)
                    {
                        world.log.Warning("A saved evening tally is not usable; it is left out.");
                        continue;
                    }
                    tally.name = PlayerNames.Normalize(tally.name);
                    if (FindTally(tally.name) == null) tallies.Add(tally);
                }
            }
        }
        version++;
    }

    private int Int(JsonElement o, string key, int min, int max)
    {
        if (!o.TryGetProperty(key, out var e)) return min;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min && v <= max) return v;
        world.log.Warning($"Saved players field '{key}' is out of range; it starts at {min}.");
        return min;
    }

    private bool Bool(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var e)) return false;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        world.log.Warning($"Saved players field '{key}' is not true or false; it starts as false.");
        return false;
    }
}
