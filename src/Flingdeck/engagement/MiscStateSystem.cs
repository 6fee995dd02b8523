using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Engagement;

/// <summary>
/// Small facts about how the game has been played: when this run began, the last fling, tutorial steps,
/// rating and help prompts shown. Other systems read and write the fields directly. Starts before the
/// dealer, which seeds its generator from <see cref="Started"/>. Time comes from the world's clock only.
/// </summary>
[ExecutionOrder(-200)]
public sealed class MiscStateSystem : Singleton<MiscStateSystem>, ISaveable, IRunStart
{
    public int positiveActionsBeforeRate;
    public int timesToAskForRating;
    public int timesToShowHelp;
    /// <summary>Idle seconds since the last fling after which the help hint is due.</summary>
    public int secondsBeforeShowingHelp;
    public bool hasRated;
    /// <summary>Returns to the game since the last rating prompt.</summary>
    public int positiveActionsTaken;
    public int timesAskedForRating;
    public bool cardFlinged;
    public bool tutorialStep1Done;
    public bool tutorialStep2Done;
    public bool tutorialStep3Done;
    public int timesShownHelpPanel;
    public bool hasShownTerms;
    /// <summary>The terms-of-use page, shown from the first frame on until the player agreed.</summary>
    [Optional("a scene of the dealer alone has no terms page")] public TermsOfUsePanel? termsOfUse;
    // Optional: the menu and the card timer in the real scene; a scene without them has nothing in the way.
    public List<IHelpHintBlocker> helpHintBlockers = new();
    /// <summary>UTC time at this system's first frame in the current run; not saved.</summary>
    public DateTime started;
    /// <summary>UTC time of the last fling; until the first, the time the system was created. Not saved.</summary>
    public DateTime lastCardFling;

    public DateTime Started => started;
    public TimeSpan TimePlayed => world.clock.UtcNow - started;
    public TimeSpan TimeSinceLastCardFling => world.clock.UtcNow - lastCardFling;

    // The world's clock is reachable from wake on, the earliest moment of the object's life it can be read.
    public override void OnAwake()
    {
        base.OnAwake();
        lastCardFling = world.clock.UtcNow;
    }

    public override void OnStart()
    {
        base.OnStart();
        started = world.clock.UtcNow;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (termsOfUse != null && (!hasShownTerms || termsOfUse.Due)) termsOfUse.Show();
    }

    /// <summary>A rating prompt (either panel) was shown: one more ask, and the returns count again from zero.</summary>
    public void OnRatingPromptShown()
    {
        timesAskedForRating = Counter.Next(timesAskedForRating);
        positiveActionsTaken = 0;
    }

    /// <summary>A rating prompt is due: not rated yet, enough returns to the game, asks left.</summary>
    public bool ShouldShowRate() =>
        !hasRated && positiveActionsTaken >= positiveActionsBeforeRate && timesAskedForRating < timesToAskForRating;

    /// <summary>
    /// The help hint is due: idle long enough since the last fling, shows left, and neither the menu nor a
    /// card timer is in the way.
    /// </summary>
    public bool ShouldShowHelp() =>
        TimeSinceLastCardFling.TotalSeconds > secondsBeforeShowingHelp
        && timesShownHelpPanel < timesToShowHelp
        && !AnyHelpHintBlocker();

    private bool AnyHelpHintBlocker()
    {
        for (int i = 0; i < helpHintBlockers.Count; i++)
            if (helpHintBlockers[i].BlocksHelpHint) return true;
        return false;
    }

    public void OnCardFling()
    {
        cardFlinged = true;
        lastCardFling = world.clock.UtcNow;
    }

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new MiscData
    {
        hasRated = hasRated,
        timesAskedForRating = timesAskedForRating,
        positiveActionsTaken = positiveActionsTaken,
        cardFlinged = cardFlinged,
        tutorialStep1Done = tutorialStep1Done,
        tutorialStep2Done = tutorialStep2Done,
        tutorialStep3Done = tutorialStep3Done,
        hasShownTerms = hasShownTerms,
        timesShownHelpPanel = timesShownHelpPanel,
    });

    private int NonNegative(int value, string field)
    {
        if (value >= 0) return value;
        world.log.Warning($"Saved play statistics: field '{field}' holds the negative count {value}; it keeps its default.");
        return 0;
    }

    /// <summary>Restores the record; loading a stored record is a return to the game, one positive action.</summary>
    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJsonByField<MiscData>(data, out var record, out var error, p => world.log.Warning($"Saved play statistics: {p}.")))
        {
            world.log.Error($"Saved play statistics are unreadable ({error}); they start as on a first run.");
            return;
        }
        hasRated = record.hasRated;
        timesAskedForRating = NonNegative(record.timesAskedForRating, nameof(record.timesAskedForRating));
        cardFlinged = record.cardFlinged;
        tutorialStep1Done = record.tutorialStep1Done;
        tutorialStep2Done = record.tutorialStep2Done;
        tutorialStep3Done = record.tutorialStep3Done;
        hasShownTerms = record.hasShownTerms;
        timesShownHelpPanel = NonNegative(record.timesShownHelpPanel, nameof(record.timesShownHelpPanel));
        positiveActionsTaken = Counter.Next(NonNegative(record.positiveActionsTaken, nameof(record.positiveActionsTaken)));
    }
}
