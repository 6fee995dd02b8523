namespace Flingdeck.Server.Tree;

/// <summary>A user's vote entry under <c>{key}/votes/{uid}</c>.</summary>
public sealed record VoteEntry(string Uid, bool Positive);
