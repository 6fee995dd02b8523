/*
 * Checks that VoteResult turns two vote counts into whole percentages, float shares and a total
 * that agree with each other, including when there are no votes.
 */
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

public sealed class VoteResultTests
{
    [Theory]
    [InlineData(1, 7, 12, 88)] // 12.5 goes to the even 12
    [InlineData(3, 5, 38, 62)] // 37.5 goes to the even 38
    [InlineData(1, 2, 33, 67)]
    [InlineData(0, 0, 0, 100)] // nobody voted: the negative side is what is left of 100
    [InlineData(1, 0, 100, 0)]
    [InlineData(2, 1, 67, 33)]
    public void Whole_percentages_round_halves_to_even_and_always_add_up_to_100(int positive, int negative, int positivePercent, int negativePercent)
    {
        var result = new VoteResult(positive, negative);

        Assert.Equal((positivePercent, negativePercent), (result.PositivePercentage, result.NegativePercentage));
        Assert.Equal(positive + negative, result.TotalVotes);
        // The zero case is split off because 0f / 0 would give NaN. Without votes both float
        // shares are 0, although the whole percentages are 0 and 100. For 1 and 7 votes the share
        // is exactly 0.125, compared without tolerance.
        float expectedShare = positive + negative == 0 ? 0f : (float)positive / (positive + negative);
        Assert.Equal(expectedShare, result.PositivePercentageFloat);
        Assert.Equal(positive + negative == 0 ? 0f : (float)negative / (positive + negative), result.NegativePercentageFloat);
    }
}
