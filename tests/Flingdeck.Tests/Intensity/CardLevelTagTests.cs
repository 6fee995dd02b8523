/*
 * Feeds single card lines to CardMetadata and compares the level, flags, timer and reported
 * problem it reads from the bracketed tag.
 */
using Flingdeck.Cards;

namespace Flingdeck.Tests.Intensity;

/// <summary>Levels and flags read from the card tag beside the timer; other keys stay ignored.</summary>
public sealed class CardLevelTagTests
{
    /// <summary>
    /// A line without a tag has timer -1, while a tag without a time gives 0. A bad value is
    /// reported as a problem but does not spoil the rest: "[l=high,t=10]" falls back to level 2 and
    /// still gives 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("No tag at all.", 2, false, false, false, -1, false)]
    [InlineData("Timer only. [t=30]", 2, false, false, false, 30, false)]
    [InlineData("Family. [l=1]", 1, false, false, false, 0, false)]
    [InlineData("Combined. [l=1,t=30]", 1, false, false, false, 30, false)]
    [InlineData("Any order. [t=20,move=1,l=3,phone=1,touch=1]", 3, true, true, true, 20, false)]
    [InlineData("Unknown keys ignored. [l=2,mood=silly,x=1]", 2, false, false, false, 0, false)]
    [InlineData("Flag off. [phone=0]", 2, false, false, false, 0, false)]
    [InlineData("Level out of range. [l=4]", 2, false, false, false, 0, true)]
    [InlineData("Level not a number. [l=high,t=10]", 2, false, false, false, 10, true)]
    [InlineData("Flag not 1. [touch=yes]", 2, false, false, false, 0, true)]
    public void The_tag_gives_level_flags_and_timer(string line, int level, bool phone, bool touch, bool move, int timer, bool problem)
    {
        var m = new CardMetadata(line);
        Assert.Equal((level, phone, touch, move, timer), (m.level, m.phone, m.touch, m.move, m.timerSeconds));
        Assert.Equal(problem, m.Problem != null);
    }
}
