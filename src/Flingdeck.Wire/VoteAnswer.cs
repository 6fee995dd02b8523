using System.Text.Json.Serialization;

namespace Flingdeck.Wire;

/// <summary>
/// The answer to a vote's PUT: the entry as written, and the card's counts read after the write, so the vote is
/// counted in them and one request both votes and tells the totals.
/// </summary>
public sealed record VoteAnswer(
    [property: JsonPropertyName("uid")] string Uid,
    [property: JsonPropertyName("positive")] bool Positive,
    [property: JsonPropertyName("aggregate")] VoteTotals Aggregate);

/// <summary>A card's numbers of positive and negative votes.</summary>
public sealed record VoteTotals(
    [property: JsonPropertyName("positive")] long Positive,
    [property: JsonPropertyName("negative")] long Negative);
