using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>
/// The panels that Escape closes, topmost first. A panel registers how to tell that it is open and how to
/// close it, with its layer (higher is nearer the top, e.g. its canvas's sorting order). Kept per world.
/// </summary>
public sealed class ClosablePanels
{
    private readonly List<(int layer, Func<bool> isOpen, Action close)> entries = new();

    public static ClosablePanels Of(World world) => world.GetTypeState(typeof(ClosablePanels), static () => new ClosablePanels());

    public void Register(int layer, Func<bool> isOpen, Action close)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].layer < layer) i--;
        entries.Insert(i, (layer, isOpen, close));
    }

    /// <summary>Layer of the topmost open panel, or null when none is open.</summary>
    public int? TopmostOpenLayer()
    {
        foreach (var (layer, isOpen, _) in entries)
            if (isOpen()) return layer;
        return null;
    }

    /// <summary>Closes the topmost open panel; false when none is open.</summary>
    public bool CloseTopmost()
    {
        foreach (var (_, isOpen, close) in entries)
        {
            if (!isOpen()) continue;
            close();
            return true;
        }
        return false;
    }
}
