using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Cards;

/// <summary>
/// The players' choice of how bold the cards are (Family, Party, Bold) and whether cards that need a phone or
/// touch another player are left out: one of the dealer's card filters, so the packs deal only cards within the
/// choice and step over the others, which stay in their decks. A change rebuilds the menu's pack lists and
/// replaces a current card that no longer fits. Wakes before the packs; the choice from the command line wins
/// over the saved one and is saved.
/// </summary>
[ExecutionOrder(-300)]
public sealed class IntensitySystem : Singleton<IntensitySystem>, ISaveable, ICardFilter
{
    [Resolved] private CardSystem dealer = null!;

    public Intensity intensity = Intensity.Party;
    public bool noPhones;
    public bool noTouching;
    /// <summary>A choice given at launch (the command line); applied after the saved record.</summary>
    public Intensity? launchIntensity;
    /// <summary>What shows the choice's effect (menu pack lists, mission list); none in a scene without a menu.</summary>
    public List<IIntensityFollower> followers = new();

    public override void OnStart()
    {
        base.OnStart();
        if (launchIntensity is { } chosen) intensity = chosen;
    }

    /// <summary>Whether a card with these tags is dealt under the current choice.</summary>
    public bool Allows(CardMetadata metadata) =>
        metadata.level <= (int)intensity && !(noPhones && metadata.phone) && !(noTouching && metadata.touch);

    public bool Allows(Card card) => Allows(card.metadata);

    /// <summary>The choice itself as a number: different for every choice, so it changes whenever the choice does.</summary>
    public int rulesVersion => (int)intensity * 4 + (noPhones ? 1 : 0) + (noTouching ? 2 : 0);

    public void SetIntensity(Intensity value)
    {
        if (value == intensity) return;
        intensity = value;
        Changed();
    }

    public void ToggleNoPhones()
    {
        noPhones = !noPhones;
        Changed();
    }

    public void ToggleNoTouching()
    {
        noTouching = !noTouching;
        Changed();
    }

    private void Changed()
    {
        world.log.Info($"Intensity {intensity}{(noPhones ? ", no phones" : "")}{(noTouching ? ", no touching" : "")}.");
        if (dealer.initialized && dealer.currentCard != null && !Allows(dealer.currentCard.metadata)) dealer.Generate(CardType.Truth);
        foreach (var follower in followers) follower.OnIntensityChanged();
    }

    public static string Name(Intensity value) => value.ToString().ToLowerInvariant();

    public static Intensity? Parse(string? name) => name?.ToLowerInvariant() switch
    {
        "family" => Intensity.Family,
        "party" => Intensity.Party,
        "bold" => Intensity.Bold,
        _ => null,
    };

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new IntensityData { intensity = Name(intensity), noPhones = noPhones, noTouching = noTouching });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJsonByField<IntensityData>(data, out var record, out var error, p => world.log.Warning($"Saved intensity choice: {p}.")))
        {
            world.log.Warning($"Saved intensity choice is unreadable ({error}); playing at Party.");
            return;
        }
        if (Parse(record.intensity) is { } level) intensity = level;
        else world.log.Warning($"Saved intensity '{record.intensity}' is not family, party or bold; playing at Party.");
        noPhones = record.noPhones;
        noTouching = record.noTouching;
    }
}
