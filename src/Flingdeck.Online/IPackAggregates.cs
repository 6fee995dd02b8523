namespace Flingdeck.Online;

/// <summary>The vote counts of every voted card of one pack in one language, fetched in one request.</summary>
public interface IPackAggregates
{
    /// <summary>Card number → (positive, negative) for the cards that have votes; cards without votes are absent.</summary>
    Task<IReadOnlyDictionary<int, (long Positive, long Negative)>> GetPackAggregatesAsync(string pack, string language, CancellationToken ct);
}
