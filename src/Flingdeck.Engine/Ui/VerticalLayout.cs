namespace Flingdeck.Engine.Ui;

/// <summary>
/// Stacks the active children of its object from the top down, each keeping its height, with
/// <see cref="spacing"/> between them and padding around; children are stretched to the width (less the
/// side padding) unless <see cref="controlChildWidth"/> is off. With <see cref="fitContentHeight"/> the object's
/// own height becomes the stack's height, its top edge staying where it is (a scroll view's content); without it,
/// children with a <see cref="LayoutElement.flexibleHeight"/> share the height the others leave. Children marked
/// <see cref="LayoutElement.ignoreLayout"/> are left where they are. Runs every frame and on <see cref="Rebuild"/>.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float paddingLeft;
    public float paddingTop;
    public float paddingRight;
    public float paddingBottom;
    public float spacing;
    public bool controlChildWidth = true;
    public bool fitContentHeight = true;

    /// <summary>Height of the stack including padding, as of the last rebuild.</summary>
    public float contentHeight { get; private set; }

    public override void Update() => Rebuild();

    private static float OwnHeight(RectTransform rt) => rt.anchorMin.Y == rt.anchorMax.Y ? rt.offsetMax.Y - rt.offsetMin.Y : rt.rect.height;

    /// <summary>
    /// Height per unit of <see cref="LayoutElement.flexibleHeight"/>: what the object's own height leaves after padding,
    /// spacing and the fixed children. −1 when no child is flexible or the layout fits its content (it then keeps its
    /// height: the flexible children take what is left of it).
    /// </summary>
    private float FlexibleShare(RectTransform self, IReadOnlyList<GameObject> kids)
    {
        if (fitContentHeight) return -1;
        float weights = 0, used = paddingTop + paddingBottom;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!LayoutElement.IsLaidOut(kids[i], out var rt)) continue;
            if (n++ > 0) used += spacing;
            if (kids[i].GetComponent<LayoutElement>() is { flexibleHeight: > 0 } e) weights += e.flexibleHeight;
            else used += OwnHeight(rt);
        }
        return weights > 0 ? MathF.Max(0, self.rect.height - used) / weights : -1;
    }

    public void Rebuild()
    {
        var self = gameObject.GetComponent<RectTransform>();
        if (self == null) return;
        float y = paddingTop;
        bool any = false;
        var kids = gameObject.Children;
        float flexibleShare = FlexibleShare(self, kids);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!LayoutElement.IsLaidOut(k, out var rt)) continue;
            float height = k.GetComponent<LayoutElement>() is { flexibleHeight: > 0 } flexible && flexibleShare >= 0
                ? flexible.flexibleHeight * flexibleShare
                : OwnHeight(rt);
            if (any) y += spacing;
            any = true;
            if (controlChildWidth)
            {
                rt.anchorMin = new System.Numerics.Vector2(0, 0);
                rt.anchorMax = new System.Numerics.Vector2(1, 0);
                rt.offsetMin = new System.Numerics.Vector2(paddingLeft, y);
                rt.offsetMax = new System.Numerics.Vector2(-paddingRight, y + height);
            }
            else
            {
                float width = rt.anchorMin.X == rt.anchorMax.X ? rt.offsetMax.X - rt.offsetMin.X : rt.rect.width;
                rt.anchorMin = new System.Numerics.Vector2(0, 0);
                rt.anchorMax = new System.Numerics.Vector2(0, 0);
                rt.offsetMin = new System.Numerics.Vector2(paddingLeft, y);
                rt.offsetMax = new System.Numerics.Vector2(paddingLeft + width, y + height);
            }
            y += height;
        }
        contentHeight = y + paddingBottom;
        if (fitContentHeight)
        {
            // Keep the top edge: with top anchors only the bottom offset moves.
            if (self.anchorMin.Y == self.anchorMax.Y) self.offsetMax = self.offsetMax with { Y = self.offsetMin.Y + contentHeight };
            else
            {
                var parentHeight = self.ParentRect.height;
                self.offsetMax = self.offsetMax with { Y = self.offsetMin.Y + contentHeight - parentHeight * (self.anchorMax.Y - self.anchorMin.Y) };
            }
        }
    }
}
