using System.Globalization;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Core;

/// <summary>Helpers for the rich-text labels.</summary>
public static class TextUtils
{
    /// <summary>Wraps <paramref name="text"/> in a colour tag: "&lt;color=#RRGGBBAA&gt;text&lt;/color&gt;".</summary>
    public static string FormatColor(string text, Color color) =>
        string.Create(CultureInfo.InvariantCulture,
            $"<color=#{Channel(color.r):X2}{Channel(color.g):X2}{Channel(color.b):X2}{Channel(color.a):X2}>{text}</color>");

    /// <summary>A channel as a byte: times 255, rounded to the nearest integer (halves to even), limited to 0..255.</summary>
    public static byte Channel(float value)
    {
        // Single precision, as the colour itself is; limited before converting so that infinities and huge
        // values cannot overflow the integer, and NaN reads as 0.
        float scaled = MathF.Round(value * 255f, MidpointRounding.ToEven);
        if (!(scaled > 0)) return 0;
        return scaled >= 255 ? (byte)255 : (byte)scaled;
    }
}
