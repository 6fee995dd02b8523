using System.Text;

namespace Flingdeck.Server.Tree;

/// <summary>The JSON tree's rules for one child name.</summary>
internal static class ChildName
{
    public const int MaxUtf8Bytes = 768;

    /// <summary>Null when <paramref name="name"/> is a valid child name, else why it is not.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return "A child name must not be empty.";
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxUtf8Bytes)
        {
            return $"A child name must be at most {MaxUtf8Bytes} UTF-8 bytes.";
        }
        foreach (var c in name)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
            {
                return "A child name must not contain . $ # [ ] or /.";
            }
            if (char.IsControl(c))
            {
                return "A child name must not contain control characters.";
            }
        }
        return null;
    }
}
