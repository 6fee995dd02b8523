namespace Flingdeck.Online;

public interface ITreeDatabase
{
    DatabaseLocation Root { get; }

    /// <summary>
    /// Writes the signed-in user's vote on the card of <paramref name="key"/> (replacing an earlier one) and answers the
    /// card's counts with that vote in them, from the one request.
    /// </summary>
    Task<Wire.VoteTotals> VoteAsync(string key, bool positive, CancellationToken ct = default);
}
