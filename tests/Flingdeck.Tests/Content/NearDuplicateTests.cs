/*
 * Runs the shipped English cards through NearDuplicates and pins its threshold with hand-written
 * pairs, so a change to the frame words or the 60 % limit shows up here as well as in the card
 * check.
 */
namespace Flingdeck.Tests.Content;

/// <summary>No two shipped cards are the same idea reworded (forfeits repeating warm-ups, Together repeating Duo).</summary>
public sealed class NearDuplicateTests
{
    [Fact]
    public void No_two_shipped_cards_say_the_same_idea_in_other_words()
    {
        // Raw lines go in because Words strips the tag itself; an empty line yields no words and
        // so never pairs.
        var pairs = NearDuplicates.Pairs(ShippedText.Cards(ShippedText.Reference).Select(c => ($"{c.pack}:{c.line}", c.raw)));
        Assert.True(pairs.Count == 0, $"{pairs.Count} near-duplicate pairs:\n" + string.Join("\n", pairs.Select(p => $"{p.a} ~ {p.b}")));
    }

    /// <summary>
    /// Traced: the statue pair shares pose, statue, hold and twenty out of six distinct words, and
    /// 4 * 10 &gt;= 6 * 6 passes. Rhymes against questions shares just "speak" and "only", below
    /// the minimum of three.
    /// </summary>
    [Theory]
    // The same idea reworded.
    [InlineData("Speak only in questions, and in a whisper, until your next turn.", "Speak only in questions until your next turn, in a whisper.", true)]
    [InlineData("Do your best impression of a famous cartoon character.", "Do your best impression of a famous cartoon character for ten seconds. [l=1,t=10]", true)]
    [InlineData("Let {other} pose you like a statue; hold it for twenty seconds.", "Hold a pose like a famous statue for twenty seconds, chosen by {other}.", true)]
    // Different ideas in the same frame.
    [InlineData("Speak only in rhymes until your next turn.", "Speak only in questions until your next turn.", false)]
    [InlineData("What's the best present you've ever received?", "What's the worst present you've ever given someone?", false)]
    [InlineData("Until the next rule card, nobody may say \"yes\".", "Until the next rule card, nobody may point with a finger.", false)]
    public void Cards_that_share_most_of_their_content_words_are_alike_and_a_shared_frame_is_not_enough(string a, string b, bool alike) =>
        Assert.Equal(alike, NearDuplicates.Alike(NearDuplicates.Words(a), NearDuplicates.Words(b)));
}
