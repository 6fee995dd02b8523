using Flingdeck.Online;

namespace Flingdeck.Server.Tests;

/// <summary>The push and room clients' reading of an idle stream: its keep-alives cost nothing once warmed up.</summary>
public sealed class EventStreamReadingTests
{
    /// <summary>A stream that only ever says ": keep-alive", a blank line after each, one read at a time.</summary>
    private sealed class KeepAlives : TextReader
    {
        private const string Text = ": keep-alive\n\n";
        private int at;

        public override int Read(Span<char> buffer)
        {
            int n = Math.Min(buffer.Length, Text.Length - at);
            Text.AsSpan(at, n).CopyTo(buffer);
            at = (at + n) % Text.Length;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<char> buffer, CancellationToken ct = default) => new(Read(buffer.Span));
    }

    [Fact]
    public void Keep_alive_lines_are_read_and_dropped_without_allocating()
    {
        var reader = new BoundedLineReader(new KeepAlives(), ServerSentEventParser.DefaultMaxEventChars);
        var parser = new ServerSentEventParser();
        for (int i = 0; i < 20; i++) Assert.Null(Next(reader, parser));

        long before = GC.GetAllocatedBytesForCurrentThread();
        int events = 0;
        for (int i = 0; i < 2000; i++)
        {
            if (Next(reader, parser) is not null) events++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, events);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public async Task An_event_between_keep_alives_keeps_its_fields()
    {
        var reader = new BoundedLineReader(new StringReader(": keep-alive\n\nid: 7\r\nevent: message\ndata: {\"a\":1}\ndata: x\n\n: keep-alive\n\n"), 8192);
        var parser = new ServerSentEventParser();
        var events = new List<ServerSentEvent>();
        while (await reader.NextAsync(default))
        {
            if (parser.Feed(reader.Line) is { } e) events.Add(e);
        }

        var only = Assert.Single(events);
        Assert.Equal(("message", "{\"a\":1}\nx", "7"), (only.Type, only.Data, only.Id));
    }

    /// <summary>One line, read where the reader has it at hand (the stream answers at once).</summary>
    private static ServerSentEvent? Next(BoundedLineReader reader, ServerSentEventParser parser)
    {
        var read = reader.NextAsync(default);
        Assert.True(read.IsCompletedSuccessfully && read.Result, "the line was at hand");
        return parser.Feed(reader.Line);
    }
}
