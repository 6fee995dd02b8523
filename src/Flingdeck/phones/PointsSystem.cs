using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Players;
using Flingdeck.Table;

namespace Flingdeck.Phones;

/// <summary>
/// Points and the evening's winner, with named players. A card is worth its level (1 family, 2 party, 3 bold). A
/// Truth counts as done when it is flung; a Dare waits for its verdict while it lies on the table, "Done" or
/// "Chickened out", given on the table or by the majority of the other players' phones: done gives its points,
/// chickening out none. A skip gives none, and the skipped card's points are owed back to the player by a done
/// forfeit. "New evening" starts the points again. Off by the <see cref="pointsOn"/> setting. Its own saved record.
/// </summary>
[ExecutionOrder(-80)]
public sealed class PointsSystem : Singleton<PointsSystem>, ISaveable
{
    /// <summary>Setting: points are counted and Dares ask for their verdict.</summary>
    public bool pointsOn = true;
    [Required] public PlayersSystem? players;
    [Optional("a scene without the table has no card to judge")] public CardInteraction? table;

    public List<PlayerPoints> points = new();
    [Resolved] private CardSystem dealer = null!;

    /// <summary>Changes whenever a figure changes; the summary and the phones follow it.</summary>
    public int version { get; private set; }

    private Card? card;
    private string? cardPlayer;
    private bool settled;
    private readonly Dictionary<string, bool> phoneVerdicts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The player whose card lies on the table (the turn passes at the fling, the card's player stays).</summary>
    public string? cardPlayerName => cardPlayer;

    /// <summary>A Dare (or a forfeit) lies on the table and waits for "Done" or "Chickened out".</summary>
    public bool verdictOpen =>
        pointsOn && !settled && card != null && cardPlayer != null && (card.pack.type == CardType.Dare || players!.IsForfeit(card))
        && table != null && table.isActiveAndEnabled && table.state == CardInteraction.State.Resting;

    public override void OnUpdate()
    {
        base.OnUpdate();
        var current = dealer.currentCard;
        if (!ReferenceEquals(current, card))
        {
            // A skip that dealt a forfeit: the skipped card's points come back with the forfeit done.
            if (pointsOn && card != null && cardPlayer != null && !settled && current != null && players!.IsForfeit(current)
                && card.pack.type != CardType.Utility && !players.IsForfeit(card))
            {
                Entry(cardPlayer).owed = Worth(card);
                version++;
            }
            card = current;
            cardPlayer = players != null && players.hasPlayers && current != null && current.pack.type != CardType.Utility ? players.currentPlayer : null;
            settled = false;
            phoneVerdicts.Clear();
        }
        // Names given while the card lies on the table (the first phones joining): it is the first player's card.
        else if (cardPlayer == null && !settled && card != null && card.pack.type != CardType.Utility && players!.hasPlayers)
            cardPlayer = players.currentPlayer;
    }

    /// <summary>The table flung its card: a Truth is done; a Dare flung without a verdict gives nothing.</summary>
    public void OnFling()
    {
        if (!pointsOn || card == null || cardPlayer == null || settled) return;
        if (card.pack.type == CardType.Truth && !players!.IsForfeit(card)) Award(cardPlayer, Worth(card));
        settled = true;
    }

    public void OnDoneClick() => Judge(true);

    public void OnChickenedClick() => Judge(false);

    /// <summary>
    /// One phone's verdict on the card of sequence <paramref name="forCard"/>: the verdict is given once more than half of
    /// the other players with a phone (<paramref name="judges"/>) agree. The player whose card it is does not judge.
    /// </summary>
    public void PhoneVerdict(string phoneName, bool done, int judges)
    {
        if (!verdictOpen || PlayerNames.SameName(phoneName, cardPlayer!)) return;
        phoneVerdicts[phoneName] = done;
        int yes = phoneVerdicts.Values.Count(v => v), no = phoneVerdicts.Count - yes;
        int needed = Math.Max(1, judges) / 2 + 1;
        if (yes >= needed) Judge(true);
        else if (no >= needed) Judge(false);
    }

    private void Judge(bool done)
    {
        if (!verdictOpen) return;
        settled = true;
        var player = cardPlayer!;
        if (!done)
        {
            world.log.Info($"{player} chickened out of {card}.");
            version++;
            return;
        }
        var entry = Entry(player);
        int worth = players!.IsForfeit(card) ? entry.owed : Worth(card!);
        if (players.IsForfeit(card)) entry.owed = 0;
        world.log.Info($"{player} did {card} (+{worth}).");
        Award(player, worth);
    }

    private void Award(string player, int worth)
    {
        Entry(player).points += worth;
        version++;
    }

    /// <summary>A card's points: its level.</summary>
    public static int Worth(Card card) => Math.Clamp(card.metadata.level, 1, 3);

    public int PointsOf(string name) => points.Find(p => PlayerNames.SameName(p.name, name))?.points ?? 0;

    /// <summary>The evening's winner: the player, or the players tied, with the most points (more than none); empty without.</summary>
    public IReadOnlyList<string> Winners()
    {
        if (!pointsOn || players == null || !players.hasPlayers) return [];
        int best = 0;
        foreach (var name in players.players) best = Math.Max(best, PointsOf(name));
        if (best == 0) return [];
        return players.players.Where(n => PointsOf(n) == best).ToList();
    }

    /// <summary>"New evening": everyone starts from nothing.</summary>
    public void NewEvening()
    {
        points.Clear();
        version++;
    }

    private PlayerPoints Entry(string name)
    {
        var entry = points.Find(p => PlayerNames.SameName(p.name, name));
        if (entry != null) return entry;
        entry = new PlayerPoints { name = name };
        points.Add(entry);
        return entry;
    }

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new PointsData { points = points });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJson<PointsData>(data, out var record, out var error))
        {
            world.log.Warning($"Saved points are unreadable ({error}); the evening's points start from nothing.");
            return;
        }
        foreach (var p in record.points ?? [])
        {
            if (p == null || p.points < 0 || p.owed is < 0 or > 3 || PlayerNames.Normalize(p.name) is not { Length: > 0 } name)
            {
                world.log.Warning("A saved player's points are not usable; they are left out.");
                continue;
            }
            if (points.Exists(q => PlayerNames.SameName(q.name, name))) continue;
            points.Add(new PlayerPoints { name = name, points = p.points, owed = p.owed });
        }
        version++;
    }
}
