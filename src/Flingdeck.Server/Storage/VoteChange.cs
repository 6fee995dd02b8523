namespace Flingdeck.Server.Storage;

/// <summary>What a vote write did to the counters.</summary>
public enum VoteChange
{
    /// <summary>The user's first vote on the key: one counter went up.</summary>
    Added,

    /// <summary>The user changed sides: one moved from one counter to the other.</summary>
    Changed,

    /// <summary>The same vote again: nothing changed.</summary>
    Unchanged,
}
