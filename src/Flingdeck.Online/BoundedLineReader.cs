using System.Runtime.CompilerServices;

namespace Flingdeck.Online;

/// <summary>
/// Reads the lines of a text/event-stream (ended by CRLF, LF or CR) with a bound on their length, so a
/// backend sending one endless line cannot make the game hold it all in memory. <see cref="NextAsync"/> leaves
/// the line in <see cref="Line"/>, in a buffer reused for every line, and waits without allocating: a stream's
/// keep-alives cost its reader nothing.
/// </summary>
internal sealed class BoundedLineReader(TextReader reader, int maxLineChars)
{
    private readonly char[] buffer = new char[4096];
    private char[] line = new char[256];
    private int lineLength;
    private int start;
    private int end;
    private bool skipLineFeed;

    /// <summary>The line the last <see cref="NextAsync"/> read, without its line break.</summary>
    public ReadOnlySpan<char> Line => line.AsSpan(0, lineLength);

    /// <summary>The next line, or null at the end of the stream; throws <see cref="InvalidDataException"/> past the bound.</summary>
    public async Task<string?> ReadLineAsync(CancellationToken ct) => await NextAsync(ct) ? Line.ToString() : null;

    /// <summary>Reads the next line into <see cref="Line"/>; false at the end of the stream. Throws <see cref="InvalidDataException"/> past the bound.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<bool> NextAsync(CancellationToken ct)
    {
        lineLength = 0;
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = await reader.ReadAsync(buffer.AsMemory(), ct);
                if (end == 0)
                {
                    return lineLength > 0;
                }
            }
            if (skipLineFeed)
            {
                skipLineFeed = false;
                if (buffer[start] == '\n')
                {
                    start++;
                    continue;
                }
            }
            var rest = buffer.AsSpan(start, end - start);
            var stop = rest.IndexOfAny('\n', '\r');
            var taken = stop < 0 ? rest.Length : stop;
            if (lineLength + taken > maxLineChars)
            {
                throw new InvalidDataException($"The push stream sent a line longer than {maxLineChars} characters.");
            }
            Append(rest[..taken]);
            if (stop < 0)
            {
                start = end;
                continue;
            }
            skipLineFeed = rest[stop] == '\r';
            start += stop + 1;
            return true;
        }
    }

    private void Append(ReadOnlySpan<char> part)
    {
        if (lineLength + part.Length > line.Length)
        {
            Array.Resize(ref line, Math.Max(lineLength + part.Length, Math.Min(2 * line.Length, maxLineChars)));
        }
        part.CopyTo(line.AsSpan(lineLength));
        lineLength += part.Length;
    }
}
