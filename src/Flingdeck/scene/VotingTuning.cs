namespace Flingdeck.Scene;

/// <summary>The "voting" section of content/tuning.json: the vote panel under the card and the news banner.</summary>
public sealed class VotingTuning
{
    /// <summary>Upcoming cards whose totals are read ahead: the next few deals, whichever type is asked for.</summary>
    [TuningRange(0, 20)] public int questionsToPreload = 3;
    /// <summary>The count is worth showing from the first vote on: a party reads it aloud either way.</summary>
    [TuningRange(0, 1_000_000)] public int minimumVotes = 1;
    /// <summary>Voting is on until the player switches it off.</summary>
    public bool votingEnabledAtFirstRun = true;
    /// <summary>How long a news message stays on screen, seconds.</summary>
    [TuningRange(0.5, 60)] public float toastSeconds = 4;
}
