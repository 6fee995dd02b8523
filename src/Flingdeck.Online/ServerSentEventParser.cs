using System.Text;

namespace Flingdeck.Online;

/// <summary>
/// Turns the lines of a text/event-stream into events, following the event-stream rules. An event whose
/// data grows past the bound throws <see cref="InvalidDataException"/> rather than growing without end.
/// </summary>
internal sealed class ServerSentEventParser(int maxEventChars = ServerSentEventParser.DefaultMaxEventChars)
{
    /// <summary>Well above the largest message the backend sends (a few thousand characters, escaped).</summary>
    public const int DefaultMaxEventChars = 64 * 1024;

    private readonly StringBuilder data = new();
    private string type = "";
    private string? lastEventId;
    private bool hasData;

    /// <summary>Takes one line (without its line break); returns an event when the line ends one.</summary>
    public ServerSentEvent? Feed(string line) => Feed(line.AsSpan());

    /// <summary>
    /// Takes one line (without its line break); returns an event when the line ends one. Comments (keep-alives) and
    /// blank lines without data make nothing: only an event's own fields become strings.
    /// </summary>
    public ServerSentEvent? Feed(ReadOnlySpan<char> line)
    {
        if (line.Length == 0)
        {
            ServerSentEvent? dispatched = hasData
                ? new ServerSentEvent(type.Length == 0 ? "message" : type, data.ToString(), lastEventId)
                : null;
            data.Clear();
            type = "";
            hasData = false;
            return dispatched;
        }
        if (line[0] == ':')
        {
            return null;
        }
        var colon = line.IndexOf(':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? [] : line[(colon + 1)..];
        if (value.StartsWith(' '))
        {
            value = value[1..];
        }
        switch (field)
        {
            case "data":
                if (data.Length + value.Length + (hasData ? 1 : 0) > maxEventChars)
                {
                    throw new InvalidDataException($"The push stream sent an event larger than {maxEventChars} characters.");
                }
                if (hasData)
                {
                    data.Append('\n');
                }
                data.Append(value);
                hasData = true;
                break;
            case "event":
                type = value.SequenceEqual(MessageType) ? MessageType : value.ToString();
                break;
            case "id" when !value.Contains('\0'):
                lastEventId = value.ToString();
                break;
        }
        return null;
    }

    private const string MessageType = "message";
}
