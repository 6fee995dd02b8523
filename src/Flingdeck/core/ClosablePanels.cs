using Flingdeck.Engine;
using Flingdeck.Engine.Input;

namespace Flingdeck.Core;

/// <summary>
/// The panels that cover the table, topmost first, and the one rule they share: the topmost open panel takes
/// the keys first, and the table's keys (<see cref="TableKeyPressed"/>) act only while no panel is open.
/// A panel registers how to tell that it is open and how Escape closes it (none for a panel that closes only
/// through its own button), with its layer (higher is nearer the top, e.g. its canvas's sorting order).
/// Kept per world.
/// </summary>
public sealed class ClosablePanels
{
    private readonly List<(int layer, Func<bool> isOpen, Action? close)> entries = new();

    public static ClosablePanels Of(World world) => world.GetTypeState(typeof(ClosablePanels), static () => new ClosablePanels());

    public void Register(int layer, Func<bool> isOpen, Action? close)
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

    /// <summary>Whether any registered panel is open over the table.</summary>
    public bool TableCovered => TopmostOpenLayer() != null;

    /// <summary>A key of the table (fling, timer, votes): pressed this frame while no panel covers the table.</summary>
    public static bool TableKeyPressed(World world, Key key) => world.input.KeyPressed(key) && !Of(world).TableCovered;

    /// <summary>
    /// Escape: closes the topmost open panel; false when none is open. A topmost panel that closes only through
    /// its own button (the terms) keeps Escape: nothing below it closes or opens.
    /// </summary>
    public bool CloseTopmost()
    {
        foreach (var (_, isOpen, close) in entries)
        {
            if (!isOpen()) continue;
            close?.Invoke();
            return true;
        }
        return false;
    }
}
