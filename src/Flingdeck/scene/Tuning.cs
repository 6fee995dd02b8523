using Flingdeck.Cards;

namespace Flingdeck.Scene;

/// <summary>
/// content/tuning.json: every gameplay number a designer tunes, read by <see cref="TuningReader"/>. The values
/// here are the built-in defaults: they stand in for a missing file, a missing key or a bad value, so the game
/// still plays. Each key is described in content/README.md.
/// </summary>
public sealed class Tuning
{
    /// <summary>Prompt cards between two rule cards, min inclusive to max exclusive.</summary>
    public MinMaxRange? ruleCardEvery = new() { min = 4, max = 9 };
    [TuningRange(0, 1_000_000)] public int totalCardsPlayedStart;
    public bool autoDetectLanguage = true;
    public string? defaultLanguage = "en";
    [TuningRange(0, 1000)] public int positiveActionsBeforeRate = 3;
    /// <summary>Cards dealt in the running session, beyond the first one, before the rating prompt may come up.</summary>
    [TuningRange(0, 1000)] public int cardsPlayedBeforeAsking = 3;
    [TuningRange(0, 100)] public int timesToAskForRating = 2;
    [TuningRange(0, 100)] public int timesToShowHelp = 3;
    [TuningRange(0, 86_400)] public int secondsBeforeShowingHelp = 60;
    /// <summary>Weekly missions listed in the menu, this week's first.</summary>
    [TuningRange(0, 53)] public int missionsShown = 4;
    public CardTuning card = new();
    public VotingTuning voting = new();
    public RatingsTuning ratings = new();
    public TutorialTuning tutorial = new();
}
