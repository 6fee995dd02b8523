/*
 * Writes a temporary content folder with packs.json, languages.json and one card file per pack
 * under Cards. The file names join a pack key and the language key, as in truth_test_en.txt, so a
 * renamed key needs its file renamed too. Disposing the object disposes the temporary folder.
 */
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests.Support;

/// <summary>A small content folder as the game ships it: two packs in English, one card with markup in its text.</summary>
internal sealed class ConsoleContent : IDisposable
{
    public const string HostileCard = "Say <script>alert(1)</script> & smile.";

    /// <summary>
    /// Field initializers run before the constructor body, so folder is already set here although
    /// it is declared further down.
    /// </summary>
    public ConsoleContent()
    {
        Folder = folder.path;
        Directory.CreateDirectory(Path.Combine(Folder, "Cards"));
        File.WriteAllText(Path.Combine(Folder, "packs.json"),
            """[{ "key": "truth_test", "type": "Truth" }, { "key": "dare_test", "type": "Dare" }]""");
        File.WriteAllText(Path.Combine(Folder, "languages.json"), """[{ "language": "English", "key": "en" }]""");
        // Three cards, one per line, with HostileCard last.
        File.WriteAllText(Path.Combine(Folder, "Cards", "truth_test_en.txt"), "What makes you laugh?\nWho do you admire? [l=1]\n" + HostileCard);
        File.WriteAllText(Path.Combine(Folder, "Cards", "dare_test_en.txt"), "Do ten star jumps. [t=30]\nSing a song.");
    }

    private readonly TempFolder folder = new("flingdeck-console-content-");

    public string Folder { get; }

    public void Dispose() => folder.Dispose();
}
