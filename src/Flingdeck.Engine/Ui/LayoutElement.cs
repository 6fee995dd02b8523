namespace Flingdeck.Engine.Ui;

/// <summary>
/// How a child takes part in its parent's layout (<see cref="VerticalLayout"/>, <see cref="HorizontalLayout"/>,
/// <see cref="GridLayout"/>). Without one a child keeps its own size along the layout's direction.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>Left where it is by the parent's layout (an overlay such as a badge or an arrow).</summary>
    public bool ignoreLayout;
    /// <summary>Share of the width a horizontal layout has left after its fixed children; 0 keeps the own width.</summary>
    public float flexibleWidth;
    /// <summary>Share of the height a vertical layout (one that does not fit its content) has left; 0 keeps the own height.</summary>
    public float flexibleHeight;

    /// <summary>Whether <paramref name="child"/> is placed by its parent's layout: active, a UI rectangle, not ignored.</summary>
    public static bool IsLaidOut(GameObject child, out RectTransform rect)
    {
        rect = null!;
        if (!child.activeSelf) return false;
        if (child.GetComponent<RectTransform>() is not { } rt) return false;
        if (child.GetComponent<LayoutElement>() is { ignoreLayout: true }) return false;
        rect = rt;
        return true;
    }
}
