namespace Flingdeck.Scene;

/// <summary>The "tutorial" section of content/tuning.json: when each of the three first-run hints is due.</summary>
public sealed class TutorialTuning
{
    /// <summary>Seconds of play without a fling before the "fling the card" hint shows.</summary>
    [TuningRange(0, 3600)] public int secondsToShowStep1 = 6;
    /// <summary>Cards played before the "open the menu" hint shows.</summary>
    [TuningRange(0, 1000)] public int cardsToShowStep2 = 3;
    /// <summary>Cards played before the voting hint shows (voting is kept on while it does).</summary>
    [TuningRange(0, 1000)] public int cardsToEnableVoting = 6;
}
