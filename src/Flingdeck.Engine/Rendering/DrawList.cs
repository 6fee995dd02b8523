namespace Flingdeck.Engine.Rendering;

/// <summary>What a <see cref="DrawItem"/> draws: a sprite, a shadow or a world-space canvas of the frame.</summary>
internal enum DrawItemKind : byte { Sprite, Shadow, Canvas }

/// <summary>One thing the 3D pass draws, with the keys it is ordered by (sort order, then far to near, then age).</summary>
internal readonly record struct DrawItem(DrawItemKind kind, int index, int sortOrder, float depth, long seq);

/// <summary>
/// The 3D pass's items of one frame, kept between frames, and their drawing order: lower sort order first, then
/// the farther first, then the older first; items equal in all three keep the order they were added in. The sort
/// is written out over this one item type (a stable merge sort, insertion sort for short runs) rather than taken
/// from the framework's generic sort, so the precompiled engine carries it and the first frame compiles nothing.
/// </summary>
internal sealed class DrawList
{
    private const int Run = 16;
    private DrawItem[] items = new DrawItem[64];
    private DrawItem[]? scratch;

    public int count { get; private set; }

    public ref readonly DrawItem this[int i] => ref items[i];

    public void Clear() => count = 0;

    public void Add(in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/>.</summary>
    public static bool After(in DrawItem a, in DrawItem b)
    {
        if (a.sortOrder != b.sortOrder) return a.sortOrder > b.sortOrder;
        int depth = b.depth.CompareTo(a.depth);
        return depth != 0 ? depth > 0 : a.seq > b.seq;
    }

    public void Sort()
    {
        for (int start = 0; start < count; start += Run) InsertionSort(items, start, Math.Min(start + Run, count));
        if (count <= Run) return;
        if (scratch == null || scratch.Length < count) scratch = new DrawItem[items.Length];
        var from = items;
        var to = scratch;
        for (int width = Run; width < count; width *= 2)
        {
            for (int lo = 0; lo < count; lo += 2 * width)
                Merge(from, to, lo, Math.Min(lo + width, count), Math.Min(lo + 2 * width, count));
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items)) Array.Copy(from, items, count);
    }

    private static void InsertionSort(DrawItem[] a, int lo, int hi)
    {
        for (int i = lo + 1; i < hi; i++)
        {
            var item = a[i];
            int j = i - 1;
            for (; j >= lo && After(a[j], item); j--) a[j + 1] = a[j];
            a[j + 1] = item;
        }
    }

    private static void Merge(DrawItem[] from, DrawItem[] to, int lo, int mid, int hi)
    {
        int i = lo, j = mid, k = lo;
        while (i < mid && j < hi) to[k++] = After(from[i], from[j]) ? from[j++] : from[i++];
        while (i < mid) to[k++] = from[i++];
        while (j < hi) to[k++] = from[j++];
    }
}
