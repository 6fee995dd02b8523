using Flingdeck.Engine.Rendering;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Word-wrapped rich text. Supports &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; tags (nested), alignment, and
/// auto-size down to <see cref="fontSizeMin"/> when the text does not fit its rectangle.
/// The text is drawn as one mesh of four vertices per visible character (see <see cref="TextCharInfo"/>);
/// <see cref="vertexColors"/> holds their colours: the tag colour (the label's colour outside tags), times the
/// <see cref="cornerColors"/> gradient (top-left, top-right, bottom-left, bottom-right, spread over the text's
/// block) when <see cref="enableGradient"/> is set; <see cref="characterColors"/> replace both per character.
/// Effects may write <see cref="vertexColors"/> directly and call <see cref="UpdateVertexData"/>; a later
/// change of text, layout or colours rebuilds them. The drawn alpha is <see cref="Graphic.EffectiveAlpha"/>.
/// Layout is cached: it is redone only when the text, a setting, the rectangle or the measurer changes.
/// </summary>
public sealed class Label : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public bool autoSize;
    public float fontSizeMin = 18;
    public TextAlignment alignment = TextAlignment.Center;
    public bool wordWrap = true;
    public bool richText = true;
    public bool bold;
    public float lineSpacing = 1.15f;
    public bool enableGradient;
    public Color[] cornerColors = [Color.White, Color.White, Color.White, Color.White];
    /// <summary>Per character (visible or not) four-corner colours, set by effects such as a gradient; null when unused.</summary>
    public CharColors[]? characterColors;

    private readonly TextLayout textLayout = new();
    private string? laidText;
    private TextSettings laidSettings;
    private float laidWidth = float.NaN, laidHeight = float.NaN;
    private ITextMeasurer? laidMeasurer;
    private Color32[] colors = [];
    private bool colorsBuilt;
    private Color laidColor;
    private bool laidGradient;
    private Color laidC0, laidC1, laidC2, laidC3;
    private CharColors[]? laidCharColors;

    public Label() => raycastTarget = false;

    /// <summary>Changes whenever the mesh (geometry or colours) changes; cached pictures of the label compare it.</summary>
    public int meshVersion { get; private set; }

    /// <summary>The current layout (laid out now if anything changed).</summary>
    public TextLayout layout => Refresh();

    /// <summary>Lays the text out now, even if nothing seems to have changed, and rebuilds the vertex colours.</summary>
    public TextLayout ForceLayout()
    {
        laidText = null;
        return Refresh();
    }

    /// <summary>Colours of the mesh's vertices: four per visible character, at <see cref="TextCharInfo.vertexIndex"/>.</summary>
    public Color32[] vertexColors
    {
        get
        {
            Refresh();
            return colors;
        }
    }

    public int vertexCount => layout.vertexCount;

    /// <summary>Hands edited <see cref="vertexColors"/> to the mesh; they stay until the text or colours change.</summary>
    public void UpdateVertexData() => meshVersion++;

    private TextLayout Refresh()
    {
        var rt = rectTransform;
        var r = rt != null ? rt.rect : new UiRect(0, 0, 0, 0);
        return Refresh(r.width, r.height, UiContext.Of(world).textMeasurer);
    }

    /// <summary>Lays out for a rectangle of the given size (the drawing walk passes the size it computed).</summary>
    public TextLayout Refresh(float width, float height, ITextMeasurer measurer)
    {
        var settings = new TextSettings(fontSize, autoSize, fontSizeMin, alignment, wordWrap, richText, bold, lineSpacing);
        string t = text ?? "";
        bool same = laidText != null && (ReferenceEquals(laidText, t) || string.Equals(laidText, t, StringComparison.Ordinal))
            && laidSettings.Equals(settings) && laidWidth == width && laidHeight == height && ReferenceEquals(laidMeasurer, measurer);
        if (!same)
        {
            textLayout.Build(t, settings, width, height, measurer, color with { a = 1 });
            laidColor = color with { a = 1 };
            laidSettings = settings;
            laidWidth = width;
            laidHeight = height;
            laidMeasurer = measurer;
            colorsBuilt = false;
            meshVersion++;
        }
        // Keep the newest string so the next frame's check is a reference comparison.
        laidText = t;
        if (!colorsBuilt || ColorsChanged()) BuildColors();
        return textLayout;
    }

    private bool ColorsChanged()
    {
        // Alpha is applied when drawing, so fading never throws away edited vertex colours.
        if (laidColor != (color with { a = 1 }) || laidGradient != enableGradient || !ReferenceEquals(laidCharColors, characterColors)) return true;
        if (!enableGradient) return false;
        return laidC0 != Corner(0) || laidC1 != Corner(1) || laidC2 != Corner(2) || laidC3 != Corner(3);
    }

    private Color Corner(int i) => cornerColors != null && i < cornerColors.Length ? cornerColors[i] : Color.White;

    private void BuildColors()
    {
        var rgb = color with { a = 1 };
        if (laidColor != rgb) textLayout.SetBaseColor(rgb);
        laidColor = rgb;
        laidGradient = enableGradient;
        laidCharColors = characterColors;
        laidC0 = Corner(0); laidC1 = Corner(1); laidC2 = Corner(2); laidC3 = Corner(3);
        colorsBuilt = true;
        meshVersion++;

        var lay = textLayout;
        int n = lay.vertexCount;
        if (colors.Length < n) colors = new Color32[Math.Max(n, colors.Length * 2)];
        var chars = lay.Characters;
        // The gradient spans the block of text: its left, right, top and bottom edges.
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        if (enableGradient)
        {
            for (int i = 0; i < chars.Length; i++)
            {
                if (!chars[i].isVisible) continue;
                left = MathF.Min(left, chars[i].x);
                right = MathF.Max(right, chars[i].x + chars[i].width);
                top = MathF.Min(top, chars[i].y);
                bottom = MathF.Max(bottom, chars[i].y + chars[i].height);
            }
        }
        for (int i = 0; i < chars.Length; i++)
        {
            ref readonly var ch = ref chars[i];
            if (!ch.isVisible) continue;
            int v = ch.vertexIndex;
            if (characterColors != null && i < characterColors.Length)
            {
                var cc = characterColors[i];
                colors[v] = Color32.FromColor(cc.bottomLeft);
                colors[v + 1] = Color32.FromColor(cc.topLeft);
                colors[v + 2] = Color32.FromColor(cc.bottomRight);
                colors[v + 3] = Color32.FromColor(cc.topRight);
                continue;
            }
            var c = ch.color;
            if (!enableGradient)
            {
                var c32 = Color32.FromColor(c);
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c32;
                continue;
            }
            float w = MathF.Max(1e-3f, right - left), h = MathF.Max(1e-3f, bottom - top);
            float u0 = (ch.x - left) / w, u1 = (ch.x + ch.width - left) / w;
            float v0 = (ch.y - top) / h, v1 = (ch.y + ch.height - top) / h;
            colors[v] = Color32.FromColor(Multiply(c, Gradient(u0, v1)));
            colors[v + 1] = Color32.FromColor(Multiply(c, Gradient(u0, v0)));
            colors[v + 2] = Color32.FromColor(Multiply(c, Gradient(u1, v1)));
            colors[v + 3] = Color32.FromColor(Multiply(c, Gradient(u1, v0)));
        }
    }

    /// <summary>Bilinear mix of the corner colours; u runs left to right, v top to bottom.</summary>
    private Color Gradient(float u, float v)
    {
        var topMix = Color.Lerp(laidC0, laidC1, Math.Clamp(u, 0, 1));
        var bottomMix = Color.Lerp(laidC2, laidC3, Math.Clamp(u, 0, 1));
        return Color.Lerp(topMix, bottomMix, Math.Clamp(v, 0, 1));
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}

/// <summary>Colours of one character's quad corners.</summary>
public readonly record struct CharColors(Color bottomLeft, Color topLeft, Color bottomRight, Color topRight);
