using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Places the active children of its object from left to right with <see cref="spacing"/> between them and
/// padding around, each stretched to the height (less the padding). A child keeps its own width unless it has a
/// <see cref="LayoutElement.flexibleWidth"/>: flexible children share the width the others leave. When no child
/// is flexible, <see cref="centre"/> centres the row in the object. Children marked
/// <see cref="LayoutElement.ignoreLayout"/> are left where they are. Runs every frame and on <see cref="Rebuild"/>.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float paddingLeft;
    public float paddingTop;
    public float paddingRight;
    public float paddingBottom;
    public float spacing;
    public bool centre;

    public override void Update() => Rebuild();

    private static float OwnWidth(RectTransform rt) => rt.anchorMin.X == rt.anchorMax.X ? rt.offsetMax.X - rt.offsetMin.X : rt.rect.width;

    public void Rebuild()
    {
        var self = gameObject.GetComponent<RectTransform>();
        if (self == null) return;
        var kids = gameObject.Children;
        float weights = 0, used = 0;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!LayoutElement.IsLaidOut(kids[i], out var rt)) continue;
            if (n++ > 0) used += spacing;
            if (kids[i].GetComponent<LayoutElement>() is { flexibleWidth: > 0 } e) weights += e.flexibleWidth;
            else used += OwnWidth(rt);
        }
        float inner = self.rect.width - paddingLeft - paddingRight;
        float share = weights > 0 ? MathF.Max(0, inner - used) / weights : 0;
        float x = paddingLeft + (weights == 0 && centre ? MathF.Max(0, inner - used) / 2 : 0);
        bool any = false;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!LayoutElement.IsLaidOut(kids[i], out var rt)) continue;
            float width = kids[i].GetComponent<LayoutElement>() is { flexibleWidth: > 0 } e ? e.flexibleWidth * share : OwnWidth(rt);
            if (any) x += spacing;
            any = true;
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(0, 1);
            rt.offsetMin = new Vector2(x, paddingTop);
            rt.offsetMax = new Vector2(x + width, -paddingBottom);
            x += width;
        }
    }
}
