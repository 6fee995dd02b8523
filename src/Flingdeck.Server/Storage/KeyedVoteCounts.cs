namespace Flingdeck.Server.Storage;

/// <summary>The counters of one vote key.</summary>
public sealed record KeyedVoteCounts(string Key, long Positive, long Negative);
