/*
 * Checks the rectangles that row, stack and grid layouts give their children. Each test makes a
 * parent box with Parent, adds children with Child, sets up a layout component and calls Rebuild
 * before reading results through Rect. The rectangles are absolute, so each expected position
 * includes the parent's own corner at (100, 50).
 */
using System.Numerics;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

public class LayoutTests
{
    private static (UiFixture f, GameObject parent) Parent(float width, float height)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var parent = f.Box(canvas, "parent", 100, 50, width, height).gameObject;
        return (f, parent);
    }

    private static UiRect Rect(GameObject o) => o.GetComponent<RectTransform>()!.rect;

    /// <summary>
    /// A LayoutElement is added only when a flexible share or ignoreLayout is asked for; other
    /// children are laid out by the size of their box alone.
    /// </summary>
    private static GameObject Child(UiFixture f, GameObject parent, string name, float w, float h, float flexW = 0, float flexH = 0, bool ignore = false)
    {
        var c = f.Box(parent, name, 0, 0, w, h).gameObject;
        if (flexW > 0 || flexH > 0 || ignore)
        {
            var e = c.AddComponent<LayoutElement>();
            e.flexibleWidth = flexW;
            e.flexibleHeight = flexH;
            e.ignoreLayout = ignore;
        }
        return c;
    }

    [Fact]
    public void A_row_gives_flexible_children_what_the_fixed_ones_and_the_spacing_leave_and_skips_hidden_ones()
    {
        var (f, parent) = Parent(1000, 100);
        var fixedOne = Child(f, parent, "fixed", 200, 10);
        var hidden = Child(f, parent, "hidden", 300, 10);
        hidden.SetActive(false);
        // The own width of 1 does not add to the share: a gets 740 / 4 = 185 and b gets 3 · 185 =
        // 555.
        var a = Child(f, parent, "a", 1, 10, flexW: 1);
        var b = Child(f, parent, "b", 1, 10, flexW: 3);
        var overlay = Child(f, parent, "overlay", 50, 50, ignore: true);
        var row = parent.AddComponent<HorizontalLayout>();
        row.spacing = 20;
        row.paddingLeft = row.paddingRight = 10;
        row.paddingTop = 5;
        row.Rebuild();
        // 1000 − 2·10 padding − 200 fixed − 2·20 spacing = 740, shared 1 : 3.
        Assert.Equal(new UiRect(110, 55, 200, 95), Rect(fixedOne));
        Assert.Equal(new UiRect(330, 55, 185, 95), Rect(a));
        Assert.Equal(new UiRect(535, 55, 555, 95), Rect(b));
        // The ignored child keeps its place and size, and takes neither room nor a spacing gap.
        Assert.Equal(new UiRect(100, 50, 50, 50), Rect(overlay));
    }

    [Fact]
    public void A_row_without_flexible_children_can_centre_them()
    {
        var (f, parent) = Parent(1000, 100);
        var a = Child(f, parent, "a", 200, 10);
        var b = Child(f, parent, "b", 300, 10);
        var row = parent.AddComponent<HorizontalLayout>();
        row.spacing = 100;
        row.centre = true;
        row.Rebuild();
        // The children and the gap take 200 + 100 + 300 = 600, leaving 200 on each side; with the
        // parent at x = 100 the first starts at 300.
        Assert.Equal(300, Rect(a).x);
        Assert.Equal(600, Rect(b).x);
        Assert.Equal(900, Rect(b).xMax);
    }

    [Fact]
    public void A_stack_that_keeps_its_height_shares_the_rest_among_flexible_children()
    {
        var (f, parent) = Parent(500, 1000);
        var top = Child(f, parent, "top", 500, 100);
        var grow = Child(f, parent, "grow", 500, 10, flexH: 1);
        var bottom = Child(f, parent, "bottom", 500, 200);
        var stack = parent.AddComponent<VerticalLayout>();
        // Keeps the parent at 1000 high; a stack that fitted its content would have no rest to
        // share out.
        stack.fitContentHeight = false;
        stack.spacing = 10;
        stack.paddingTop = 30;
        stack.paddingBottom = 40;
        stack.Rebuild();
        Assert.Equal(new UiRect(100, 80, 500, 100), Rect(top));
        // 1000 − 30 − 40 − 100 − 200 − 2·10 = 610.
        Assert.Equal(new UiRect(100, 190, 500, 610), Rect(grow));
        Assert.Equal(new UiRect(100, 810, 500, 200), Rect(bottom));
        Assert.Equal(Rect(parent).yMax - 40, Rect(bottom).yMax);

        // A new fixed child takes its height from the flexible one; nothing moves past the bottom.
        var added = Child(f, parent, "added", 500, 150);
        stack.Rebuild();
        // The new child costs its height and one more gap: 610 − 150 − 10 = 450.
        Assert.Equal(450, Rect(grow).height);
        Assert.Equal(Rect(parent).yMax - 40, Rect(added).yMax);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_centred_and_takes_the_height_of_its_rows()
    {
        var (f, parent) = Parent(1000, 10);
        // Five cells in two columns make three rows. The last row holds one cell, which stays in
        // the left column instead of being centred.
        var cells = Enumerable.Range(0, 5).Select(i => Child(f, parent, "c" + i, 1, 1)).ToList();
        var grid = parent.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(300, 100);
        grid.spacing = new Vector2(40, 20);
        grid.columns = 2;
        grid.Rebuild();
        // Two columns of 300 with 40 between: 640 wide, centred in 1000.
        Assert.Equal(new UiRect(280, 50, 300, 100), Rect(cells[0]));
        Assert.Equal(new UiRect(620, 50, 300, 100), Rect(cells[1]));
        // The third row starts at 50 + 2 · (100 + 20) = 290.
        Assert.Equal(new UiRect(280, 290, 300, 100), Rect(cells[4]));
        Assert.Equal(3 * 100 + 2 * 20, grid.contentHeight);
        // The parent began 10 high, so the rebuild must have resized it to the content.
        Assert.Equal(340, Rect(parent).height);
    }
}
