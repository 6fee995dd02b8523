using Flingdeck.Cards;

namespace Flingdeck.Scene;

/// <summary>
/// content/tuning.json: the tuning values of the dealer, the language choice and the prompts. The values
/// here stand in only when the file is missing or unreadable, so the game still plays.
/// </summary>
public sealed class Tuning
{
    /// <summary>Prompt cards between two rule cards, min inclusive to max exclusive.</summary>
    public MinMaxRange? ruleCardEvery = new() { min = 4, max = 9 };
    public int totalCardsPlayedStart;
    public bool autoDetectLanguage = true;
    public string? defaultLanguage = "en";
    public int positiveActionsBeforeRate = 3;
    public int timesToAskForRating = 2;
    public int timesToShowHelp = 3;
    public int secondsBeforeShowingHelp = 60;
    public CardTuning card = new();
}
