using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Places the active children of its object in rows of <see cref="columns"/> cells of <see cref="cellSize"/>, left
/// to right and then down, with <see cref="spacing"/> between cells; <see cref="centre"/> centres the rows in the
/// object's width. With <see cref="fitContentHeight"/> the object's height becomes the grid's, its top edge staying
/// where it is. Children marked <see cref="LayoutElement.ignoreLayout"/> are left where they are. Runs every frame
/// and on <see cref="Rebuild"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public int columns = 2;
    public float paddingTop;
    public bool centre = true;
    public bool fitContentHeight = true;

    /// <summary>Height of the grid including the top padding, as of the last rebuild.</summary>
    public float contentHeight { get; private set; }

    public override void Update() => Rebuild();

    public void Rebuild()
    {
        var self = gameObject.GetComponent<RectTransform>();
        if (self == null) return;
        int perRow = Math.Max(1, columns);
        float rowWidth = perRow * cellSize.X + (perRow - 1) * spacing.X;
        float left = centre ? (self.rect.width - rowWidth) / 2 : 0;
        var kids = gameObject.Children;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!LayoutElement.IsLaidOut(kids[i], out var rt)) continue;
            int row = n / perRow, col = n % perRow;
            n++;
            var at = new Vector2(left + col * (cellSize.X + spacing.X), paddingTop + row * (cellSize.Y + spacing.Y));
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.offsetMin = at;
            rt.offsetMax = at + cellSize;
        }
        int rows = (n + perRow - 1) / perRow;
        contentHeight = paddingTop + (rows == 0 ? 0 : rows * cellSize.Y + (rows - 1) * spacing.Y);
        if (!fitContentHeight) return;
        if (self.anchorMin.Y == self.anchorMax.Y) self.offsetMax = self.offsetMax with { Y = self.offsetMin.Y + contentHeight };
        else self.offsetMax = self.offsetMax with { Y = self.offsetMin.Y + contentHeight - self.ParentRect.height * (self.anchorMax.Y - self.anchorMin.Y) };
    }
}
