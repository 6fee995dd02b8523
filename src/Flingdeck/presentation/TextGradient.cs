using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>
/// Colours the label on its object with a ramp from its top-left to its top-right gradient colour, running
/// over the characters in reading order (a line break does not restart it). Works once, at its first frame;
/// a later change of the label's text or colours rebuilds its vertex colours without the ramp.
/// </summary>
public sealed class TextGradient : Component
{
    public override void Start() => ApplyGradient();

    public void ApplyGradient()
    {
        var label = gameObject.GetComponent<Label>();
        if (label == null) return;
        var layout = label.ForceLayout();
        var chars = layout.Characters;
        int n = chars.Length;
        if (n == 0) return;
        var corners = label.cornerColors;
        var start = corners is { Length: > 0 } ? corners[0] : Color.White;
        var end = corners is { Length: > 1 } ? corners[1] : Color.White;
        var ramp = GetGradients(start, end, n + 1);
        var colors = label.vertexColors;
        for (int j = 0; j < n; j++)
        {
            if (!chars[j].isVisible) continue;
            // Each character runs from ramp[j] on its left edge to ramp[j + 1] on its right edge.
            var left = Color32.FromColor(ramp[j]);
            var right = Color32.FromColor(ramp[j + 1]);
            int v = chars[j].vertexIndex;
            colors[v] = left;       // bottom left
            colors[v + 1] = left;   // top left
            colors[v + 2] = right;  // bottom right
            colors[v + 3] = right;  // top right
        }
        label.UpdateVertexData();
    }

    /// <summary>
    /// <paramref name="steps"/> colours from <paramref name="start"/> to <paramref name="end"/>: colour i is
    /// start + ((end − start) / (steps − 1)) · i per channel, the step divided first, then multiplied.
    /// </summary>
    public static Color[] GetGradients(Color start, Color end, int steps)
    {
        if (steps <= 0) return [];
        var result = new Color[steps];
        if (steps == 1)
        {
            result[0] = start;
            return result;
        }
        float d = steps - 1;
        float dr = (end.r - start.r) / d, dg = (end.g - start.g) / d, db = (end.b - start.b) / d, da = (end.a - start.a) / d;
        for (int i = 0; i < steps; i++)
            result[i] = new Color(start.r + dr * i, start.g + dg * i, start.b + db * i, start.a + da * i);
        return result;
    }
}
