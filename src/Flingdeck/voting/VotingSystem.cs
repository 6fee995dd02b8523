using System.Globalization;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Online;

namespace Flingdeck.Voting;

/// <summary>
/// The client of the community vote tree: each card has, per language, a node named by its vote key with
/// the players' vote entries and the backend's aggregate counters. Writes the player's vote, tells whether
/// the player has voted, reads and caches the totals for the run, and every frame preloads the totals of
/// the cards the dealer is about to deal. Also holds the player's voting switch.
/// Every operation starts on the main thread and resumes there after its database wait.
/// </summary>
public sealed class VotingSystem : Singleton<VotingSystem>, ISaveable
{
    private const string Votes = "votes";
    private const string Aggregate = "aggregate";

    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private BackendHandler backend = null!;

    public bool votingEnabled;
    public int questionsToPreload;
    /// <summary>Totals read in this run by vote key; none while the preload of a key is still on its way or failed.</summary>
    public Dictionary<string, VoteResult?> cachedResults = new(StringComparer.Ordinal);

    // Vote keys of the cards seen by preloading, so steady frames build no strings.
    private readonly Dictionary<(Card card, string language), string> keysByCard = new();
    private readonly List<Card> forecast = new();

    /// <summary>The card's node name: pack key, language key and card number joined by "_", nothing escaped.</summary>
    public string GetKey(string pack, string language, int card) =>
        pack + "_" + language + "_" + card.ToString(CultureInfo.InvariantCulture);

    public DatabaseLocation GetQuestionReference(string pack, string language, int card) =>
        ConfiguredRoot().Child(GetKey(pack, language, card));

    public DatabaseLocation GetVotesReference(string pack, string language, int card) =>
        GetQuestionReference(pack, language, card).Child(Votes);

    public DatabaseLocation GetAggregateReference(string pack, string language, int card) =>
        GetQuestionReference(pack, language, card).Child(Aggregate);

    public override void OnUpdate()
    {
        base.OnUpdate();
        Preload();
    }

    private void Preload()
    {
        if (questionsToPreload <= 0) return;
        dealer.GetNextCards(questionsToPreload, forecast);
        var language = localization.selectedLanguage;
        for (int i = 0; i < forecast.Count; i++)
        {
            var card = forecast[i];
            if (card.pack.ownPack) continue;
            var key = KeyOf(card, language);
            if (cachedResults.ContainsKey(key)) continue;
            world.log.Info("Preloading " + key);
            cachedResults[key] = null;
            // A failed preload is not reported: the key stays at none and the panel's own fetch reads again.
            BackgroundTask.Quietly(GetVotesAsync(card.pack.key, language, card.number));
        }
        forecast.Clear();
    }

    private string KeyOf(Card card, string language)
    {
        if (!keysByCard.TryGetValue((card, language), out var key))
        {
            key = GetKey(card.pack.key, language, card.number);
            keysByCard[(card, language)] = key;
        }
        return key;
    }

    /// <summary>The cached totals of the card, or else a read of its aggregate (which is then cached).</summary>
    public Task<VoteResult> GetVotesAsync(string pack, string language, int card)
    {
        var key = GetKey(pack, language, card);
        if (cachedResults.TryGetValue(key, out var cached) && cached != null) return Task.FromResult(cached);
        return ReadVotesAsync(pack, language, card);
    }

    /// <summary>
    /// Reads the card's aggregate from the database whatever the cache holds, and stores the new result
    /// under its key. A failed read changes nothing in the cache.
    /// </summary>
    public async Task<VoteResult> ReadVotesAsync(string pack, string language, int card)
    {
        var key = GetKey(pack, language, card);
        await DatabaseAsync();
        var aggregate = GetAggregateReference(pack, language, card);
        var snapshot = await aggregate.GetValueAsync();
        var result = snapshot.Exists
            ? new VoteResult(ToInt32(snapshot.Child("positive").Value), ToInt32(snapshot.Child("negative").Value))
            : new VoteResult(0, 0);
        cachedResults[key] = result;
        return result;
    }

    /// <summary>
    /// Writes the signed-in player's vote entry on the card, replacing an earlier one, in one request whose answer
    /// is the card's totals with the vote in them; they are cached under the card's key and returned.
    /// </summary>
    public async Task<VoteResult> VoteAsync(string pack, string language, int card, bool positive)
    {
        SignedInUserId();
        var database = await DatabaseAsync();
        var key = GetKey(pack, language, card);
        var counts = await database.VoteAsync(key, positive);
        var result = new VoteResult(ToInt32(counts.Positive), ToInt32(counts.Negative));
        cachedResults[key] = result;
        return result;
    }

    /// <summary>Whether the signed-in player's vote entry on the card exists; the cache is not used.</summary>
    public async Task<bool> HasVotedAsync(string pack, string language, int card)
    {
        var uid = SignedInUserId();
        await DatabaseAsync();
        var snapshot = await GetVotesReference(pack, language, card).Child(uid).GetValueAsync();
        return snapshot.Exists;
    }

    public void ToggleVotingEnabled() => votingEnabled = !votingEnabled;

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new VotingSaveData { votingEnabled = votingEnabled });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (Records.TryFromJsonByField<VotingSaveData>(data, out var record, out var error, p => world.log.Warning($"Saved voting setting: {p}."))) votingEnabled = record.votingEnabled;
        else world.log.Error($"Saved voting setting is unreadable ({error}); keeping voting {(votingEnabled ? "on" : "off")}.");
    }

    /// <summary>Waits until the database is reachable; fails at once when this run has none.</summary>
    private Task<ITreeDatabase> DatabaseAsync() =>
        backend.Database ?? Task.FromException<ITreeDatabase>(new InvalidOperationException("No vote database is configured in this run."));

    private DatabaseLocation ConfiguredRoot()
    {
        var database = backend.Database;
        if (database is not { IsCompletedSuccessfully: true }) throw new InvalidOperationException("The vote database is not configured (yet).");
        return database.Result.Root;
    }

    private string SignedInUserId() =>
        backend.user?.UserId ?? throw new InvalidOperationException("Votes need a signed-in player.");

    /// <summary>A stored counter as a 32-bit number; a missing one is 0.</summary>
    private static int ToInt32(object? value) => value == null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);
}
