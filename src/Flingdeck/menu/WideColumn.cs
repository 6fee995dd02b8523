using System.Numerics;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Menu;

/// <summary>
/// Widens a centred column of the reference layout in windows wider than the reference: its width follows the
/// canvas (less a margin each side) from the reference width up to <see cref="widestWidth"/>, so a landscape
/// window's menu uses its width instead of a narrow strip. The height stays the reference height.
/// </summary>
public sealed class WideColumn : Component
{
    [Required] public RectTransform? column;
    public float widestWidth = 1800;
    public float margin = 60;

    public override void Update()
    {
        if (column == null) return;
        float canvasWidth = column.ParentRect.width;
        float width = Math.Clamp(canvasWidth - 2 * margin, CanvasScaler.ReferenceWidth, MathF.Max(CanvasScaler.ReferenceWidth, widestWidth));
        var size = column.sizeDelta;
        if (MathF.Abs(size.X - width) > 0.01f) column.sizeDelta = new Vector2(width, size.Y);
    }
}
