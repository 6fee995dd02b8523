using System.Collections.Concurrent;
using System.Text.Json;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Online;
using Flingdeck.Players;
using Flingdeck.Table;
using Flingdeck.Wire;

namespace Flingdeck.Phones;

/// <summary>
/// Phones at the table: opens a room on the backend, shows its join address, fills the players from the phones
/// (players added on the table stay), and turns the phones' actions into the table's own: a fling moves the real card
/// with the swipe's speed, a skip or forfeit goes through the players' skip, a vote through the card's vote, a verdict
/// through the points. Cards written by phones go into the room pack: each is dealt the next time a card of its type is
/// asked for, marked as the group's. After every change the table's state goes to the phones. The room's events come
/// on a worker thread and are applied here, on the frame loop, in their order.
/// Its own saved record keeps the group's cards of the evening; the room itself ends with the run.
/// </summary>
[ExecutionOrder(-70)]
public sealed class RoomSystem : Singleton<RoomSystem>, ISaveable, Engagement.IHelpHintBlocker
{
    /// <summary>Whether the room opens at start (the command line's --room).</summary>
    public bool openAtStart;
    /// <summary>Most group cards kept for an evening.</summary>
    public int maxGroupCards = 200;

    [Required] public PlayersSystem? players;
    [Required] public PointsSystem? points;
    [Optional("a scene without the table has no card to fling")] public CardInteraction? table;
    /// <summary>The room packs' two halves, Truth and Dare, which the group's cards are dealt as.</summary>
    [Optional("a scene without the dealer has no group cards to deal")] public CardPack? groupTruths;
    [Optional("a scene without the dealer has no group cards to deal")] public CardPack? groupDares;
    /// <summary>The backend's rooms; null for a run without online services.</summary>
    public Task<RoomClient>? rooms;
    /// <summary>Where phones open the service when it is not where this process reaches it (the room address setting).</summary>
    public Func<Uri?>? phoneBase;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private Voting.VotingSystem voting = null!;

    public RoomStatus status = RoomStatus.Closed;
    /// <summary>The room's code, its join address, and the phones in it.</summary>
    public string? code;
    public string? joinUrl;
    public List<RoomPhone> phones = new();
    public List<GroupCard> groupCards = new();

    /// <summary>Changes whenever the room, its phones or its group cards change; panels redraw when it does.</summary>
    public int version { get; private set; }

    /// <summary>The number of the card on the table as the phones know it; a new card, or the same card dealt again, counts up.</summary>
    public long cardSeq { get; private set; }

    private RoomOpened? room;
    private RoomClient? client;
    private CancellationTokenSource? listening;
    private readonly ConcurrentQueue<RoomEvent> received = new();
    private Card? seenCard;
    private CardInteraction.State seenState;
    private string? lastSent;
    private StateInputs? lastInputs;
    private bool sending;
    private long nextGroupId = 1;

    public bool isOpen => status == RoomStatus.Open;

    /// <summary>While phones play, the table's idle hint about flinging by hand would only cover their card.</summary>
    public bool BlocksHelpHint => isOpen && phones.Count > 0;

    public override void OnStart()
    {
        base.OnStart();
        if (openAtStart) Open();
    }

    // ------------------------------------------------------------------ the room

    /// <summary>Opens a room (once; again after it closed or failed).</summary>
    public async void Open()
    {
        if (status is RoomStatus.Opening or RoomStatus.Open) return;
        if (rooms == null)
        {
            status = RoomStatus.Offline;
            world.log.Warning("Phones need the online service; the backend is off.");
            version++;
            return;
        }
        status = RoomStatus.Opening;
        version++;
        try
        {
            var c = await rooms;
            var language = localization.selectedLanguage is { Length: > 0 } chosen ? chosen : "en";
            var opened = await c.OpenAsync(language);
            client = c;
            room = opened;
            code = opened.code;
            var root = phoneBase?.Invoke() ?? c.BaseAddress;
            joinUrl = new Uri(root, opened.joinPath.TrimStart('/')).AbsoluteUri;
            status = RoomStatus.Open;
            lastSent = null;
            lastInputs = null;
            world.log.Info($"Room open: {joinUrl}");
            listening = new CancellationTokenSource();
            var token = listening.Token;
            _ = Task.Run(() => c.ListenAsync(opened, received.Enqueue, m => world.log.Warning("Room stream: " + m), token), token)
                .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            status = RoomStatus.Failed;
            world.log.Error("The room could not be opened: " + BackgroundTask.Describe(e));
        }
        version++;
    }

    /// <summary>Closes the room: the phones are told, the players they added stay at the table.</summary>
    public void Close()
    {
        if (room == null || client == null) return;
        listening?.Cancel();
        var closing = client.CloseAsync(room);
        BackgroundTask.Quietly(closing);
        room = null;
        code = null;
        joinUrl = null;
        phones.Clear();
        status = RoomStatus.Closed;
        version++;
        world.log.Info("Room closed.");
    }

    /// <summary>The table takes a phone out of the room; its player leaves the table with it.</summary>
    public void RemovePhone(string phoneId)
    {
        var phone = phones.Find(p => p.id == phoneId);
        if (phone == null || room == null || client == null) return;
        phones.Remove(phone);
        BackgroundTask.Quietly(client.RemovePhoneAsync(room, phoneId));
        if (players != null)
        {
            int index = players.players.FindIndex(n => PlayerNames.SameName(n, phone.name));
            if (index >= 0) players.Remove(index);
        }
        version++;
    }

    /// <summary>The table takes a group card out; when it lies on the table another card takes its place.</summary>
    public void RemoveGroupCard(long id)
    {
        int index = groupCards.FindIndex(c => c.id == id);
        if (index < 0) return;
        groupCards.RemoveAt(index);
        if (dealer.currentCard is { } current && IsGroupCard(current) && current.number == id) players?.Skip();
        version++;
    }

    public bool IsGroupCard(Card? card) => card != null && (ReferenceEquals(card.pack, groupTruths) || ReferenceEquals(card.pack, groupDares));

    /// <summary>Who wrote the card, when it is the group's.</summary>
    public string? AuthorOf(Card? card) =>
        IsGroupCard(card) ? groupCards.Find(c => c.id == card!.number)?.author : null;

    public override void OnUpdate()
    {
        base.OnUpdate();
        while (received.TryDequeue(out var e)) Apply(e);
        FollowTheCard();
        if (isOpen) SendState();
    }

    public override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        Close();
    }

    // ------------------------------------------------------------------ phones' events

    private void Apply(RoomEvent e)
    {
        switch (e.kind)
        {
            case RoomWire.Joined when e.phone != null && e.name != null:
                if (phones.Exists(p => p.id == e.phone)) return;
                phones.Add(new RoomPhone { id = e.phone, name = e.name });
                if (players != null && !players.players.Exists(n => PlayerNames.SameName(n, e.name)))
                {
                    var problem = players.Add(e.name);
                    if (problem != null) world.log.Warning($"Phone {e.name} joined but cannot play: {PlayerNames.Describe(problem)}.");
                }
                world.log.Info($"Phone joined: {e.name}");
                version++;
                break;
            case RoomWire.Left:
                if (phones.RemoveAll(p => p.id == e.phone) > 0)
                {
                    world.log.Info($"Phone left: {e.name}");
                    version++;
                }
                break;
            case RoomWire.Fling when e.card == cardSeq && table != null:
                var speed = (float)(e.speed ?? 0) / Scene.TableSceneBuilder.LayoutUnitsPerWorldUnit;
                if (table.FlingFromAfar(e.side == RoomWire.RightSide ? 1 : -1, speed)) world.log.Info($"{e.name} flung the card {e.side}.");
                else Refused(e);
                break;
            case RoomWire.Skip when e.card == cardSeq:
                if (players == null || !TableFree() || !players.Skip()) Refused(e);
                break;
            case RoomWire.Forfeit when e.card == cardSeq:
                bool taken = false;
                if (players != null && TableFree())
                {
                    bool was = players.forfeitOnSkip;
                    players.forfeitOnSkip = true;
                    taken = players.Skip();
                    players.forfeitOnSkip = was;
                }
                if (!taken) Refused(e);
                break;
            case RoomWire.Vote when e.card == cardSeq && e.positive is { } positive:
                Vote(positive);
                break;
            case RoomWire.Verdict when e.card == cardSeq && e.done is { } done && e.name != null:
                points?.PhoneVerdict(e.name, done, Math.Max(1, phones.Count(p => !PlayerNames.SameName(p.name, points.cardPlayerName ?? ""))));
                break;
            case RoomWire.WriteCard when e.text != null && e.type is RoomWire.Truth or RoomWire.Dare:
                if (groupCards.Count >= maxGroupCards) return;
                groupCards.Add(new GroupCard { id = nextGroupId++, type = e.type!, text = e.text, author = e.name ?? "" });
                world.log.Info($"{e.name} wrote a {e.type} for the group.");
                version++;
                break;
        }
    }

    /// <summary>
    /// The service took the card's fling or skip, the table could not (a panel covers it, it is not resting): the card
    /// counts as a new one, so the phones may try again once the table can.
    /// </summary>
    private void Refused(RoomEvent e)
    {
        world.log.Info($"The table could not take {e.name}'s {e.kind} now.");
        cardSeq++;
    }

    private bool TableFree() =>
        table != null && table.isActiveAndEnabled && table.state == CardInteraction.State.Resting && !ClosablePanels.Of(world).TableCovered;

    private void Vote(bool positive)
    {
        if (dealer.currentCard is not { } card || card.pack.ownPack) return;
        BackgroundTask.Observe(voting.VoteAsync(card.pack.key, localization.selectedLanguage, card.number, positive), world.log, "A phone's vote");
    }

    // ------------------------------------------------------------------ the card on the table

    /// <summary>Counts the cards the phones see, and deals a group card in place of a new card of its type.</summary>
    private void FollowTheCard()
    {
        var current = dealer.currentCard;
        if (!ReferenceEquals(current, seenCard) && current != null && !IsGroupCard(current)
            && current.pack.type is CardType.Truth or CardType.Dare && players?.IsForfeit(current) != true
            && NextGroupCard(current.pack.type) is { } group)
        {
            var pack = current.pack.type == CardType.Truth ? groupTruths! : groupDares!;
            group.dealt = true;
            // The card face draws rich text: a '<' a phone typed never starts a colour tag (hidden or recoloured text).
            current = new Card((int)group.id, TextLayout.Inert(group.text), pack);
            dealer.currentCard = current;
            world.log.Info($"Dealing {group.author}'s {group.type} for the group.");
            version++;
        }
        var state = table?.state ?? CardInteraction.State.Resting;
        // A new card, or the card dealt again (the menu closed, a skip that kept it), is a new card for the phones.
        if (!ReferenceEquals(current, seenCard) || (state == CardInteraction.State.Dealed && seenState != CardInteraction.State.Dealed)) cardSeq++;
        seenCard = current;
        seenState = state;
    }

    private GroupCard? NextGroupCard(CardType type)
    {
        if ((type == CardType.Truth ? groupTruths : groupDares) == null) return null;
        var wanted = type == CardType.Truth ? RoomWire.Truth : RoomWire.Dare;
        return groupCards.Find(c => !c.dealt && c.type == wanted);
    }

    /// <summary>
    /// What the phones see, put when it changed and no earlier put is still on its way. The state is built and
    /// written out only when something it is made of changed, so a steady table allocates nothing per frame.
    /// </summary>
    private void SendState()
    {
        if (sending || room == null || client == null) return;
        var inputs = Inputs();
        if (inputs == lastInputs) return;
        lastInputs = inputs;
        var state = State();
        var json = JsonSerializer.Serialize(state);
        if (json == lastSent) return;
        lastSent = json;
        sending = true;
        _ = PutAsync(client, room, state);
    }

    /// <summary>
    /// Everything <see cref="State"/> reads, by reference or by the version of the system that owns it: the card and
    /// its number, the table's motion, the players (list, turn, text filled in), the phones, the points and the
    /// verdict, whether the table is free.
    /// </summary>
    private readonly record struct StateInputs(
        Card? card, long cardSeq, CardInteraction.State tableState, string? language, int players, string? currentPlayer,
        int room, int points, bool pointsOn, bool verdictOpen, bool tableFree, bool canSkip);

    private StateInputs Inputs() => new(
        dealer.currentCard, cardSeq, table?.state ?? CardInteraction.State.Resting, localization.selectedLanguage,
        players?.version ?? 0, players?.currentPlayer, version, points?.version ?? 0, points?.pointsOn == true,
        points?.verdictOpen == true, TableFree(), players?.CanSkip() == true);

    private async Task PutAsync(RoomClient c, RoomOpened r, TableState state)
    {
        try
        {
            await c.PutStateAsync(r, state);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The next frame tries again.
            lastSent = null;
            lastInputs = null;
            world.log.Warning("The phones could not be shown the table: " + BackgroundTask.Describe(e));
        }
        finally
        {
            sending = false;
        }
    }

    public TableState State()
    {
        var card = dealer.currentCard;
        TableCard? shown = null;
        if (card != null && table != null)
        {
            var type = card.pack.type switch { CardType.Truth => RoomWire.Truth, CardType.Dare => RoomWire.Dare, _ => RoomWire.Rule };
            var text = players != null ? players.Fill(card) : card.Text;
            shown = new TableCard(cardSeq, type, Strip(text), IsGroupCard(card), table.state == CardInteraction.State.Flinged);
        }
        var names = players?.hasPlayers == true ? players.players : [];
        var list = names.Select(n => new TablePlayer(n, phones.Exists(p => PlayerNames.SameName(p.name, n)), points?.PointsOf(n) ?? 0)).ToList();
        var turn = card != null && card.pack.type != CardType.Utility ? players?.currentPlayer : null;
        var winners = points?.Winners() ?? [];
        bool resting = TableFree();
        return new TableState(shown, turn, list, points?.verdictOpen == true, points?.pointsOn == true && names.Count > 0,
            winners.Count == 1 ? winners[0] : null,
            canSkip: resting && players?.CanSkip() == true,
            canForfeit: resting && players?.CanSkip() == true && card?.pack.type != CardType.Utility);
    }

    /// <summary>A card's text without the colour markup the table draws it with.</summary>
    private static string Strip(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, "</?color(=[^>]*)?>", "").Replace("\u200B", "", StringComparison.Ordinal);

    // ------------------------------------------------------------------ saving

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new RoomData { groupCards = groupCards });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJson<RoomData>(data, out var record, out var error))
        {
            world.log.Warning($"Saved group cards are unreadable ({error}); the evening starts without them.");
            return;
        }
        foreach (var c in (record.groupCards ?? []).Take(maxGroupCards))
        {
            if (c == null || c.id <= 0 || c.type is not (RoomWire.Truth or RoomWire.Dare) || RoomWire.CardProblem(RoomWire.Clean(c.text)) != null
                || groupCards.Exists(g => g.id == c.id))
            {
                world.log.Warning("A saved group card is not usable; it is left out.");
                continue;
            }
            groupCards.Add(c);
            nextGroupId = Math.Max(nextGroupId, c.id + 1);
        }
        version++;
    }
}

public enum RoomStatus { Closed, Opening, Open, Failed, Offline }

public sealed class RoomPhone
{
    public string id = "";
    public string name = "";
}
