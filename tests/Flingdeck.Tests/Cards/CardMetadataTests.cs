using Flingdeck.Cards;

namespace Flingdeck.Tests.Cards;

public sealed class CardMetadataTests
{
    [Theory]
    [InlineData("Sing a song.", "Sing a song.", -1, false)]
    [InlineData("Hold a plank. [t=30]", "Hold a plank. ", 30, false)]
    [InlineData("Spin [t=20,mode=loud]", "Spin ", 20, false)]
    [InlineData("Spin [mode=loud,t=45]", "Spin ", 45, false)]
    [InlineData("No timer here [mode=loud]", "No timer here ", 0, false)]
    [InlineData("Case counts [T=10]", "Case counts ", 0, false)]
    [InlineData("Spaces and sign [t= +12 ]", "Spaces and sign ", 12, false)]
    [InlineData("Negative [t=-3]", "Negative ", -3, false)]
    [InlineData("", "", -1, false)]
    [InlineData("Kept as read\r", "Kept as read\r", -1, false)]
    // Two bracketed parts: one tag from the first "[" to the last "]"; its "t" value is then unreadable.
    [InlineData("A [t=5] and [t=9] B", "A  B", 0, true)]
    [InlineData("Words [t=ten]", "Words ", 0, true)]
    [InlineData("Huge [t=99999999999]", "Huge ", 0, true)]
    [InlineData("Twice [t=10,t=20]", "Twice ", 10, true)]
    [InlineData("No equals [t]", "No equals ", 0, true)]
    [InlineData("Unclosed [t=5", "Unclosed [t=5", -1, false)]
    [InlineData("Closed first ] then [t=5", "Closed first ] then [t=5", -1, false)]
    [InlineData("] before [t=7] after ]", "] before ", 0, true)]
    // A tag never spans a line feed: each line of a text is stripped of its own.
    [InlineData("one [t=5\ntwo [l=1]\nthree [", "one [t=5\ntwo \nthree [", 0, false)]
    public void A_line_yields_its_visible_text_and_timer(string line, string visible, int timerSeconds, bool malformed)
    {
        var metadata = new CardMetadata(line);
        Assert.Equal(visible, CardMetadata.strip(line));
        Assert.Equal(timerSeconds, metadata.timerSeconds);
        Assert.Equal(malformed, metadata.Problem != null);
    }
}
