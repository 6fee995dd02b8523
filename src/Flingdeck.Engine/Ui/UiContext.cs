using Flingdeck.Engine.Rendering;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// The UI state one world shares: the text measurer that labels lay out with (the renderer's, once a
/// window host installs it), the enabled canvases in the order they were enabled, and the event system.
/// Kept in the world's per-type state, so worlds never share it.
/// </summary>
public sealed class UiContext
{
    private readonly List<Canvas> canvases = new();
    private long nextCanvasSeq;

    /// <summary>The world's UI context (created on first use).</summary>
    public static UiContext Of(World world) => world.GetTypeState(typeof(UiContext), static () => new UiContext());

    /// <summary>Measures text exactly as the renderer draws it; a font-free estimate until a renderer is installed.</summary>
    public ITextMeasurer textMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The scene's event system, if one is enabled.</summary>
    public UiEventSystem? eventSystem { get; internal set; }

    /// <summary>The text field that has the keyboard, if any.</summary>
    public TextField? focusedField { get; internal set; }

    /// <summary>Enabled text fields, in enabling order (Tab walks them by tab index, then this order).</summary>
    internal readonly List<TextField> textFields = new();

    /// <summary>Enabled canvases, in enabling order (the tie-break of equal sorting orders).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationSeq = nextCanvasSeq++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled root canvases of one render mode, in drawing order
    /// (sorting order, then enabling order). Nested canvases belong to their enclosing canvas's tree.
    /// </summary>
    public void SortedRoots(CanvasRenderMode mode, List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.renderMode != mode || !c.isActiveAndEnabled || !c.IsRoot) continue;
            int k = into.Count;
            into.Add(c);
            while (k > 0 && Compare(into[k - 1], c) > 0) { into[k] = into[k - 1]; k--; }
            into[k] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int o = a.sortingOrder.CompareTo(b.sortingOrder);
        return o != 0 ? o : a.registrationSeq.CompareTo(b.registrationSeq);
    }
}
