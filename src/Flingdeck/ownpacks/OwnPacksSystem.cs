using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.Table;

namespace Flingdeck.OwnPacks;

/// <summary>
/// The own packs of the data folder as card packs of the dealer: each one is a <see cref="CardPack"/> under the
/// dealer's object (so it deals, saves its deck and seen list and shows in the menu like a shipped pack), in
/// its one language only, never sent to the server. Creating, editing, deleting, importing (also a file
/// dropped onto the window) and exporting go through here; each change is written to the data folder at once.
/// </summary>
public sealed class OwnPacksSystem : Singleton<OwnPacksSystem>
{
    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private MenuPanel menu = null!;

    public const string DescriptionKey = "OWN_PACK_DESCRIPTION";

    public OwnPackStore? store;
    /// <summary>The dealer's object, parent of the own packs' objects.</summary>
    [Required] public GameObject? packParent;
    public List<OwnPack> ownPacks = new();
    /// <summary>The last result to tell the player (string key and variables), for the panels to show.</summary>
    public string? messageKey;
    public Dictionary<string, string> messageVariables = new(StringComparer.Ordinal);
    /// <summary>The number the message counts (its plural form follows it); null for a message without one.</summary>
    public long? messageCount;
    /// <summary>An import waiting for the player's answer because an own pack of that name exists.</summary>
    public PackFile? pendingImport;
    /// <summary>Called when a message is set (the scene shows it as a banner).</summary>
    public Action? messageShown;

    private readonly Dictionary<string, CardPack> packs = new(StringComparer.Ordinal);

    /// <summary>Builds the pack objects of the stored own packs; called while the scene is built, before it wakes.</summary>
    public void AddStoredPacks(Log log)
    {
        if (store == null) return;
        ownPacks = store.LoadAll(log);
        foreach (var pack in ownPacks) AddPackObject(pack);
    }

    public CardPack? PackOf(OwnPack pack) => packs.TryGetValue(pack.id, out var p) ? p : null;

    public OwnPack? OwnPackOf(CardPack pack) => ownPacks.Find(o => o.Key == pack.key);

    public override void OnUpdate()
    {
        base.OnUpdate();
        var description = localization.GetLocalizedString(DescriptionKey);
        foreach (var pack in packs.Values) pack.description = description;
        var dropped = world.input.droppedFiles;
        for (int i = 0; i < dropped.Count; i++) ImportFile(dropped[i]);
    }

    // ------------------------------------------------------------------ changes

    /// <summary>Creates an empty pack in the selected language; returns it, or null with the message set.</summary>
    public OwnPack? Create(string name, string type, string textColor, string art)
    {
        if (store == null) return null;
        var language = localization.selectedLanguage;
        name = name.Trim();
        if (PackFileReader.CheckName(name) is { } bad) return Refuse(bad);
        if (ownPacks.Exists(p => string.Equals(p.descriptor.name, name, StringComparison.OrdinalIgnoreCase)))
            return Refuse(new PackProblem(PackProblemKind.NameTaken, 0, $"an own pack named \"{name}\" already exists"));
        var file = new PackFile { name = name, type = type, language = language, textColor = textColor, art = art };
        var (pack, problem) = store.Create(file, allowEmpty: true);
        if (pack == null) return Refuse(problem!);
        ownPacks.Add(pack);
        Refresh(pack);
        world.log.Info($"Own pack \"{name}\" created ({type}, {language}).");
        return pack;
    }

    /// <summary>Adds (index -1) or replaces a card; returns whether it was taken (else the message says why).</summary>
    public bool SetCard(OwnPack pack, int index, string line)
    {
        if (store == null) return false;
        line = line.Trim();
        var number = index < 0 ? pack.cards.Count + 1 : index + 1;
        if (PackFileReader.CheckCard(line, number) is { } problem) { Refuse(problem); return false; }
        if (index < 0 && pack.cards.Count >= PackLimits.MaxCards)
        {
            Refuse(new PackProblem(PackProblemKind.TooManyCards, 0, $"a pack holds at most {PackLimits.MaxCards} cards"));
            return false;
        }
        var before = new List<string>(pack.cards);
        if (index < 0) pack.cards.Add(line);
        else if (index < pack.cards.Count) pack.cards[index] = line;
        else return false;
        return Save(pack, before);
    }

    public bool DeleteCard(OwnPack pack, int index)
    {
        if (store == null || index < 0 || index >= pack.cards.Count) return false;
        var before = new List<string>(pack.cards);
        pack.cards.RemoveAt(index);
        return Save(pack, before);
    }

    public void Delete(OwnPack pack)
    {
        if (store == null) return;
        try { store.Delete(pack); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"Own pack \"{pack.descriptor.name}\" could not be deleted: {e.Message}");
            return;
        }
        ownPacks.Remove(pack);
        if (packs.Remove(pack.id, out var cardPack))
        {
            cardPack.active = false;
            world.Destroy(cardPack.gameObject);
            dealer.packs = Array.FindAll(dealer.packs, p => p != cardPack);
            if (dealer.initialized) dealer.CheckValidity();
        }
        menu.Initialize();
        world.log.Info($"Own pack \"{pack.descriptor.name}\" deleted.");
    }

    /// <summary>Writes the pack file into <paramref name="folder"/> (default: the documents folder); the message says where.</summary>
    public string? Export(OwnPack pack, string? folder = null)
    {
        try
        {
            var path = OwnPackStore.Export(pack, string.IsNullOrWhiteSpace(folder) ? OwnPackStore.DefaultExportFolder() : folder);
            world.log.Info($"Own pack \"{pack.descriptor.name}\" exported to {path}.");
            Say("PACK_EXPORTED", ("$path", path), ("$name", pack.descriptor.name));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.log.Error($"Own pack \"{pack.descriptor.name}\" could not be exported: {e.Message}");
            Say("PACK_EXPORT_FAILED", ("$problem", e.Message));
            return null;
        }
    }

    /// <summary>Imports a pack file (a drop onto the window); a name already taken waits for <see cref="AnswerPendingImport"/>.</summary>
    public OwnPack? ImportFile(string path)
    {
        if (store == null) return null;
        var (file, problem) = PackFileReader.ReadFile(path, store.languages);
        if (file == null)
        {
            world.log.Warning($"Pack file {path} refused: {problem!.message}.");
            Refuse(problem, logged: true);
            Announce(ToastKind.Error);
            return null;
        }
        if (ownPacks.Exists(p => string.Equals(p.descriptor.name, file.name, StringComparison.OrdinalIgnoreCase)))
        {
            pendingImport = file;
            Say("PACK_IMPORT_REPLACE", ("$name", file.name));
            return null;
        }
        return Import(file, replace: false);
    }

    /// <summary>The player's answer to "replace the pack of that name?"; no drops the file, changing nothing.</summary>
    public OwnPack? AnswerPendingImport(bool replace)
    {
        var file = pendingImport;
        pendingImport = null;
        if (file == null) return null;
        if (!replace)
        {
            messageKey = null;
            return null;
        }
        return Import(file, replace: true);
    }

    private OwnPack? Import(PackFile file, bool replace)
    {
        OwnPack? pack;
        PackProblem? problem;
        try { (pack, problem) = store!.Import(file, replace); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"Own pack \"{file.name}\" could not be written: {e.Message}");
            (pack, problem) = (null, new PackProblem(PackProblemKind.Unreadable, 0, e.Message));
        }
        if (pack == null)
        {
            Refuse(problem!);
            Announce(ToastKind.Error);
            return null;
        }
        ownPacks.RemoveAll(p => p.id == pack.id);
        ownPacks.Add(pack);
        Refresh(pack);
        world.log.Info($"Own pack \"{pack.descriptor.name}\" imported: {pack.cards.Count} cards.");
        Say("PACK_IMPORTED", ("$name", pack.descriptor.name), ("$cardCount", pack.cards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        messageCount = pack.cards.Count;
        Announce(ToastKind.Success);
        return pack;
    }

    private bool Save(OwnPack pack, List<string> before)
    {
        PackProblem? problem;
        try { problem = store!.Save(pack, allowEmpty: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = new PackProblem(PackProblemKind.Unreadable, 0, e.Message);
            world.log.Error($"Own pack \"{pack.descriptor.name}\" could not be written: {e.Message}");
        }
        if (problem != null)
        {
            pack.cards = before;
            Refuse(problem);
            return false;
        }
        Refresh(pack);
        return true;
    }

    // ------------------------------------------------------------------ card packs

    /// <summary>Makes the pack's card pack show the stored cards: a new object, or the cards loaded again.</summary>
    private void Refresh(OwnPack pack)
    {
        if (!packs.TryGetValue(pack.id, out var cardPack))
        {
            cardPack = AddPackObject(pack);
            dealer.packs = [.. dealer.packs, cardPack];
        }
        Configure(cardPack, pack);
        // Loaded now, so the menu lists the pack at once (its first frame loads it again with any saved order).
        cardPack.LoadCards();
        cardPack.initialized = true;
        // A card that was edited or deleted leaves the table at once.
        if (dealer is { initialized: true, currentCard: { } card } && card.pack == cardPack && !cardPack.GetCards().Contains(card))
            dealer.Generate(CardType.Truth);
        menu.Initialize();
    }

    private CardPack AddPackObject(OwnPack pack)
    {
        var obj = world.CreateObject("Own pack " + pack.id, packParent);
        obj.objectId = "pack-" + pack.Key;
        var cardPack = obj.AddComponent<CardPack>();
        cardPack.componentId = nameof(CardPack);
        Configure(cardPack, pack);
        packs[pack.id] = cardPack;
        return cardPack;
    }

    private static void Configure(CardPack cardPack, OwnPack pack)
    {
        var d = pack.descriptor;
        cardPack.key = pack.Key;
        cardPack.ownPack = true;
        cardPack.title = d.name;
        cardPack.type = d.type switch { "Dare" => CardType.Dare, "Rule" => CardType.Utility, _ => CardType.Truth };
        cardPack.art = new Sprite("icon:" + d.art);
        cardPack.textColor = Color.TryParseHex(d.textColor, out var color) ? color : Color.Black;
        // Only the pack's language has cards; an empty pack offers none, so it stays out of play.
        var language = d.language;
        cardPack.cardSource = l => l == language && pack.cards.Count > 0 ? string.Join('\n', pack.cards) : null;
    }

    // ------------------------------------------------------------------ messages

    private OwnPack? Refuse(PackProblem problem, bool logged = false)
    {
        if (!logged) world.log.Warning("Own pack refused: " + problem.message);
        Say(problem.StringKey, ("$card", problem.card.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("$max", problem.kind == PackProblemKind.CardTooLong ? PackLimits.MaxCardLength.ToString(System.Globalization.CultureInfo.InvariantCulture) : PackLimits.MaxCards.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return null;
    }

    private void Say(string key, params (string name, string value)[] variables)
    {
        messageKey = key;
        messageCount = null;
        messageVariables.Clear();
        foreach (var (name, value) in variables) messageVariables[name] = value;
        messageShown?.Invoke();
    }

    /// <summary>Shows the message on the table's toast too: the result of a file taken in is seen whatever panel is open.</summary>
    private void Announce(ToastKind kind) => TableToast.Show(world, MessageText(), kind);

    /// <summary>What the message reports: a pack taken in or written out is good news, a question is neither, the rest are refusals.</summary>
    public ToastKind MessageKind() => messageKey switch
    {
        "PACK_IMPORTED" or "PACK_EXPORTED" => ToastKind.Success,
        "PACK_IMPORT_REPLACE" or "PACK_DELETE_AGAIN" => ToastKind.Info,
        null => ToastKind.Info,
        _ => ToastKind.Error,
    };

    /// <summary>The message in the selected language, or "" when there is none.</summary>
    public string MessageText()
    {
        if (messageKey == null) return "";
        return messageCount is { } count
            ? localization.GetLocalizedString(messageKey, count, messageVariables)
            : localization.GetLocalizedString(messageKey, messageVariables);
    }
}
