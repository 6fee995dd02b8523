namespace Flingdeck.Server.Storage;

/// <summary>
/// What a vote write did, and the key's counters as the write left them: every vote acknowledged before the write
/// began is in them, and so is this one.
/// </summary>
public readonly record struct VoteOutcome(VoteChange Change, VoteCounts Counts);
