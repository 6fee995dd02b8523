/*
 * Checks a topic's length, then its characters; PushApi refuses the request when this fails.
 */
namespace Flingdeck.Server.Push;

/// <summary>Topic names: 1 to 900 of A-Z a-z 0-9 - _ . ~ %.</summary>
internal static class TopicName
{
    public const int MaxLength = 900;

    public static bool IsValid(string topic)
    {
        if (topic.Length is 0 or > MaxLength)
        {
            return false;
        }
        foreach (var c in topic)
        {
            // A percent sign is not decoded here: "a%2Fb" passes, "a/b" fails.
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%'))
            {
                return false;
            }
        }
        return true;
    }
}
