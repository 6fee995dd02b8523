/*
 * Loads two embedded resources into byte arrays while the type is initialised, then answers
 * lookups from that dictionary without opening the resource again.
 */
using System.Reflection;

namespace Flingdeck.Server.Rooms;

/// <summary>The phone page's stylesheet and script, shipped inside the server's assembly.</summary>
internal static class PhoneAssets
{
    public sealed record Asset(byte[] Content, string ContentType);

    private static readonly Dictionary<string, Asset> Assets = new(StringComparer.Ordinal)
    {
        ["phone.css"] = Load("phone.css", "text/css; charset=utf-8"),
        ["phone.js"] = Load("phone.js", "text/javascript; charset=utf-8"),
    };

    /// <summary>
    /// The match is exact and case-sensitive: "phone.css" is found, "Phone.css" gives null.
    /// </summary>
    public static Asset? Find(string name) => Assets.GetValueOrDefault(name);

    private static Asset Load(string name, string contentType)
    {
        // Runs inside the static initialiser, so a missing resource makes the type's first use
        // fail, and later uses too.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Flingdeck.Server.Rooms.Assets." + name)
            ?? throw new InvalidOperationException("The phone page's " + name + " is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new Asset(copy.ToArray(), contentType);
    }
}
