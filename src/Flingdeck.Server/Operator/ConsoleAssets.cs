/*
 * Reads both resources fully into memory when the class is initialised and then answers lookups by
 * exact, case-sensitive name, with null for any other. Callers share the cached byte arrays, so
 * they must not write to them.
 */
using System.Reflection;

namespace Flingdeck.Server.Operator;

/// <summary>The console's stylesheet and script, shipped inside the server's assembly.</summary>
internal static class ConsoleAssets
{
    public sealed record Asset(byte[] Content, string ContentType);

    private static readonly Dictionary<string, Asset> Assets = new(StringComparer.Ordinal)
    {
        ["console.css"] = Load("console.css", "text/css; charset=utf-8"),
        ["console.js"] = Load("console.js", "text/javascript; charset=utf-8"),
    };

    public static Asset? Find(string name) => Assets.GetValueOrDefault(name);

    private static Asset Load(string name, string contentType)
    {
        // Runs inside static initialisation, so this failure reaches callers wrapped in a
        // TypeInitializationException.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Flingdeck.Server.Operator.Assets." + name)
            ?? throw new InvalidOperationException("The console asset " + name + " is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new Asset(copy.ToArray(), contentType);
    }
}
