using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>
/// Whether shipped content could not be loaded in this run (a list, a string table, a mission list, or every
/// pack of a type a fling asks for). Whoever finds such a fault logs it in full (which file, what is wrong)
/// and reports it here; the table then shows a short notice. Kept per world.
/// </summary>
public sealed class ContentProblems
{
    private readonly List<string> what = new();

    public static ContentProblems Of(World world) => world.GetTypeState(typeof(ContentProblems), static () => new ContentProblems());

    /// <summary>Whether any fault was reported.</summary>
    public bool any => what.Count > 0;

    /// <summary>Short names of what could not be loaded, first report first (each once).</summary>
    public IReadOnlyList<string> reported => what;

    public void Report(string item)
    {
        if (!what.Contains(item)) what.Add(item);
    }
}
