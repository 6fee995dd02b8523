using System.Text;

namespace Flingdeck.Online;

/// <summary>
/// Reads the lines of a text/event-stream (ended by CRLF, LF or CR) with a bound on their length, so a
/// backend sending one endless line cannot make the game hold it all in memory.
/// </summary>
internal sealed class BoundedLineReader(TextReader reader, int maxLineChars)
{
    private readonly char[] buffer = new char[4096];
    private readonly StringBuilder line = new();
    private int start;
    private int end;
    private bool skipLineFeed;

    /// <summary>The next line, or null at the end of the stream; throws <see cref="InvalidDataException"/> past the bound.</summary>
    public async Task<string?> ReadLineAsync(CancellationToken ct)
    {
        line.Clear();
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = await reader.ReadAsync(buffer.AsMemory(), ct);
                if (end == 0)
                {
                    return line.Length > 0 ? line.ToString() : null;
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
            var stop = Array.FindIndex(buffer, start, end - start, c => c is '\n' or '\r');
            var taken = (stop < 0 ? end : stop) - start;
            if (line.Length + taken > maxLineChars)
            {
                throw new InvalidDataException($"The push stream sent a line longer than {maxLineChars} characters.");
            }
            line.Append(buffer, start, taken);
            if (stop < 0)
            {
                start = end;
                continue;
            }
            skipLineFeed = buffer[stop] == '\r';
            start = stop + 1;
            return line.ToString();
        }
    }
}
