using Flingdeck.Online;

namespace Flingdeck.Server.Tests;

/// <summary>The push client's line and event bounds, on both sides of the bound.</summary>
public sealed class EventStreamBoundsTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task A_line_of_exactly_the_bound_is_read_and_one_character_more_refused(int over, bool read)
    {
        // Longer than the reader's buffer, so the bound is checked across reads.
        const int bound = 10_000;
        var reader = new BoundedLineReader(new StringReader(new string('x', bound + over) + "\n: next\n"), bound);

        if (read)
        {
            Assert.Equal(bound, (await reader.ReadLineAsync(default))!.Length);
            Assert.Equal(": next", await reader.ReadLineAsync(default));
        }
        else
        {
            await Assert.ThrowsAsync<InvalidDataException>(() => reader.ReadLineAsync(default));
        }
    }

    [Fact]
    public async Task Lines_end_at_crlf_lf_or_cr_also_when_a_read_splits_them()
    {
        var text = new string('a', 4095) + "\r\n" + "b\rc\n\nd";
        var reader = new BoundedLineReader(new StringReader(text), 8192);
        var lines = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            lines.Add(await reader.ReadLineAsync(default));
        }

        Assert.Equal([new string('a', 4095), "b", "c", "", "d", null], lines);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void An_event_of_exactly_the_bound_is_kept_and_one_character_more_refused(int over, bool kept)
    {
        // Two data lines joined by a line feed: 499 + 1 + 500 characters make 1000.
        var parser = new ServerSentEventParser(maxEventChars: 1000);
        parser.Feed("data: " + new string('x', 499));

        if (kept)
        {
            parser.Feed("data: " + new string('y', 500 + over));
            Assert.Equal(1000, parser.Feed("")!.Data.Length);
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => parser.Feed("data: " + new string('y', 500 + over)));
        }
        // A single data line may fill the bound alone.
        var single = new ServerSentEventParser(maxEventChars: 1000);
        single.Feed("data: " + new string('z', 1000 - over));
        Assert.Equal(1000 - over, single.Feed("")!.Data.Length);
    }
}
