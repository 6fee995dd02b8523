namespace Flingdeck.Server.Storage;

/// <summary>The aggregate node of a vote key: numbers of positive and negative entries.</summary>
public sealed record VoteCounts(long Positive, long Negative);
