namespace Flingdeck.Server.Tree;

/// <summary>
/// Every voted card of one pack and language: card number → [positive, negative]. Cards nobody voted
/// on are left out. Compact: some 20 bytes a card, so its size follows the pack's.
/// </summary>
public sealed record PackAggregates(string Pack, string Lang, IReadOnlyDictionary<string, long[]> Cards);
