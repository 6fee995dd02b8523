namespace Flingdeck.Menu;

/// <summary>How far a UI rectangle's edges sit inside its anchor lines: upper edge below, lower edge above, in UI units.</summary>
public sealed class RectTransformOffset
{
    public float top;
    public float bottom;
}
