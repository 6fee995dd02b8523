namespace Flingdeck.Engagement;

/// <summary>Saved record of the play statistics; the field order is the key order of the saved JSON.</summary>
public sealed class MiscData
{
    public bool hasRated;
    public int timesAskedForRating;
    public int positiveActionsTaken;
    public bool cardFlinged;
    public bool tutorialStep1Done;
    public bool tutorialStep2Done;
    public bool tutorialStep3Done;
    public bool hasShownTerms;
    public int timesShownHelpPanel;
}
