namespace Flingdeck.Voting;

/// <summary>
/// The vote totals of one card in one language. Instances are shared: the voting store's cache and the
/// vote panel hold the same object, so the player's own vote added by the panel shows through both.
/// </summary>
public sealed class VoteResult
{
    public int positiveVotes;
    public int negativeVotes;

    public VoteResult() { }

    public VoteResult(int positiveVotes, int negativeVotes)
    {
        this.positiveVotes = positiveVotes;
        this.negativeVotes = negativeVotes;
    }

    public int TotalVotes => positiveVotes + negativeVotes;

    public float PositivePercentageFloat => Share(positiveVotes);

    public float NegativePercentageFloat => Share(negativeVotes);

    /// <summary>
    /// The positive share in whole percent, rounded in single precision with halves to the even neighbour
    /// (1 of 8 is 12.5, shown as 12); 0 when nobody has voted.
    /// </summary>
    public int PositivePercentage
    {
        get
        {
            if (TotalVotes == 0) return 0;
            // Kept in float locals so no wider intermediate precision changes where the halves fall.
            float share = (float)positiveVotes / TotalVotes;
            float percent = share * 100f;
            return (int)MathF.Round(percent, MidpointRounding.ToEven);
        }
    }

    /// <summary>Never rounded on its own, so the two percentages always add up to 100.</summary>
    public int NegativePercentage => 100 - PositivePercentage;

    private float Share(int votes) => TotalVotes == 0 ? 0f : (float)votes / TotalVotes;

    public override string ToString() => $"+{positiveVotes} -{negativeVotes}";
}
