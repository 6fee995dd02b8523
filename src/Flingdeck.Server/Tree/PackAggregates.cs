namespace Flingdeck.Server.Tree;

/// <summary>
/// Every voted card of one pack and language: card number → [positive, negative]. Cards nobody voted
/// on are left out. Kept compact so a pack of 2,000 cards stays well under 64 KiB.
/// </summary>
public sealed record PackAggregates(string Pack, string Lang, IReadOnlyDictionary<string, long[]> Cards);
