using Flingdeck.Engine.Rendering;

namespace Flingdeck.Engine.Ui;

/// <summary>What decides a label's layout besides its text and rectangle.</summary>
public readonly record struct TextSettings(
    float fontSize,
    bool autoSize,
    float fontSizeMin,
    TextAlignment alignment,
    bool wordWrap,
    bool richText,
    bool bold,
    float lineSpacing);

/// <summary>
/// Lays out rich text in a rectangle: strips &lt;color=…&gt; tags (nested, #RRGGBB or #RRGGBBAA, optionally
/// quoted, or a few colour names) into per-character colours, wraps words at the rectangle's width, honours
/// line feeds, aligns lines and the block, and with auto-size picks the largest whole size from the font size
/// down to the minimum at which the text fits (the minimum when nothing fits).
/// Lines break only at spaces (a no-break space U+00A0 or U+202F never breaks), after a hyphen inside a word,
/// and at a soft hyphen (U+00AD, invisible unless a line ends there, where it is drawn as "-"); text without
/// spaces (Japanese) also breaks between its characters as <see cref="Kinsoku"/> allows. A word that is
/// still longer than the line at the smallest size is split where it overflows.
/// A tag it does not know is shown as typed. The buffers are reused, so laying out again allocates
/// nothing once they are large enough.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 0.01f;

    /// <summary>
    /// <paramref name="text"/> to be shown as typed inside rich text: a zero-width space after each '&lt;' keeps it
    /// from starting a colour tag, and is not drawn.
    /// </summary>
    public static string Inert(string text) => text.Replace("<", "<\u200B", StringComparison.Ordinal);

    private char[] shown = new char[32];
    private Color[] shownColors = new Color[32];
    private bool[] shownTagged = new bool[32];
    private float[] advances = new float[32];
    private int shownCount;
    private Color[] colorStack = new Color[8];
    private int stackDepth;

    private TextCharInfo[] characters = new TextCharInfo[32];
    private TextLineInfo[] lines = new TextLineInfo[4];
    private bool brokeWord;
    private float maxLineWidth;
    private float hyphenAdvance;

    private const char SoftHyphen = '\u00AD';

    /// <summary>Size the text was laid out at (after auto-size).</summary>
    public float fontSize { get; private set; }
    public int characterCount { get; private set; }
    public int lineCount { get; private set; }
    public int visibleCount { get; private set; }
    public int vertexCount => visibleCount * 4;
    /// <summary>Width of the widest line and height of the block of lines.</summary>
    public float textWidth { get; private set; }
    public float textHeight { get; private set; }
    /// <summary>Whether the laid-out text fits its rectangle without breaking inside a word.</summary>
    public bool fits { get; private set; }

    public ReadOnlySpan<TextCharInfo> Characters => characters.AsSpan(0, characterCount);
    public ReadOnlySpan<TextLineInfo> Lines => lines.AsSpan(0, lineCount);
    /// <summary>Mutable access for the label that owns this layout.</summary>
    internal TextCharInfo[] CharacterArray => characters;

    /// <summary>The text as shown, tags removed (allocates; for tests and tools).</summary>
    public string ShownText() => new(shown, 0, shownCount);

    /// <param name="baseColor">Colour of the characters outside colour tags.</param>
    public void Build(string? text, in TextSettings s, float width, float height, ITextMeasurer measurer, Color baseColor)
    {
        Parse(text ?? "", s.richText, baseColor);
        EnsureCharacters(shownCount);

        float size = MathF.Max(0.01f, s.fontSize);
        bool ok = Wrap(size, s, width, height, measurer);
        if (!ok && s.autoSize && s.fontSizeMin < size)
        {
            float min = MathF.Max(0.01f, s.fontSizeMin);
            // Candidates are the font size minus whole steps, then the minimum itself; pick the largest that fits.
            int steps = (int)MathF.Floor(size - min);
            int lo = 1, hi = steps, best = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Wrap(size - mid, s, width, height, measurer)) { best = mid; hi = mid - 1; }
                else lo = mid + 1;
            }
            size = best > 0 ? size - best : min;
            ok = Wrap(size, s, width, height, measurer);
        }
        fontSize = size;
        fits = ok;
        Place(size, s, width, height);
    }

    /// <summary>Recolours the characters outside colour tags without laying out again.</summary>
    public void SetBaseColor(Color baseColor)
    {
        for (int i = 0; i < characterCount; i++)
            if (!shownTagged[i]) characters[i].color = shownColors[i] = baseColor;
    }

    // ------------------------------------------------------------------ parsing

    private void Parse(string text, bool richText, Color baseColor)
    {
        shownCount = 0;
        stackDepth = 0;
        if (shown.Length < text.Length)
        {
            int n = Math.Max(text.Length, shown.Length * 2);
            shown = new char[n];
            shownColors = new Color[n];
            shownTagged = new bool[n];
            advances = new float[n];
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (richText && c == '<' && TryTag(text, i, out int end, out bool closing, out Color tagColor))
            {
                if (closing) { if (stackDepth > 0) stackDepth--; }
                else
                {
                    if (stackDepth == colorStack.Length) Array.Resize(ref colorStack, colorStack.Length * 2);
                    colorStack[stackDepth++] = tagColor;
                }
                i = end;
                continue;
            }
            shown[shownCount] = c;
            shownColors[shownCount] = stackDepth > 0 ? colorStack[stackDepth - 1] : baseColor;
            shownTagged[shownCount] = stackDepth > 0;
            shownCount++;
        }
    }

    /// <summary>Recognises &lt;color=…&gt; and &lt;/color&gt; at <paramref name="start"/>; <paramref name="end"/> is the index of '&gt;'.</summary>
    private static bool TryTag(string text, int start, out int end, out bool closing, out Color color)
    {
        end = -1;
        closing = false;
        color = Color.White;
        var rest = text.AsSpan(start);
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            closing = true;
            end = start + 7;
            return true;
        }
        if (!rest.StartsWith("<color=", StringComparison.OrdinalIgnoreCase)) return false;
        int close = rest.IndexOf('>');
        if (close < 0) return false;
        var value = rest[7..close];
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        if (!TryParseColor(value, out color)) return false;
        end = start + close;
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            v = v[1..];
            if (v.Length is not (6 or 8)) return false;
            uint x = 0;
            foreach (char ch in v)
            {
                int d = ch switch
                {
                    >= '0' and <= '9' => ch - '0',
                    >= 'a' and <= 'f' => ch - 'a' + 10,
                    >= 'A' and <= 'F' => ch - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) return false;
                x = (x << 4) | (uint)d;
            }
            if (v.Length == 6) x = (x << 8) | 0xFF;
            color = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            return true;
        }
        if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) color = new Color(1, 0, 0);
        else if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) color = new Color(0, 0.5f, 0);
        else if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) color = new Color(0, 0, 1);
        else if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) color = Color.White;
        else if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) color = Color.Black;
        else if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) color = new Color(1, 0.92f, 0.016f);
        else if (v.Equals("orange", StringComparison.OrdinalIgnoreCase)) color = new Color(1, 0.65f, 0);
        else if (v.Equals("purple", StringComparison.OrdinalIgnoreCase)) color = new Color(0.5f, 0, 0.5f);
        else return false;
        return true;
    }

    // ------------------------------------------------------------------ wrapping

    private static bool IsBreak(char c) => c is ' ' or '\t' or '\u200B';

    private static bool IsNoBreakSpace(char c) => c is '\u00A0' or '\u202F';

    /// <summary>Whether a line may end after the hyphen at <paramref name="i"/>: one between two letters or digits.</summary>
    private bool IsBreakAfterHyphen(int i) =>
        shown[i] is '-' or '\u2010' && i > 0 && i + 1 < shownCount
        && char.IsLetterOrDigit(shown[i - 1]) && char.IsLetterOrDigit(shown[i + 1]);

    /// <summary>Whether the line ending at <paramref name="last"/> ends at a soft hyphen, which is then drawn.</summary>
    private bool EndsHyphenated(int last) => last >= 0 && last < shownCount - 1 && shown[last] == SoftHyphen;

    private void Measure(float size, bool bold, ITextMeasurer measurer)
    {
        hyphenAdvance = measurer.MeasureWidth("-", size, bold);
        measurer.Prepare(shown.AsSpan(0, shownCount));
        for (int i = 0; i < shownCount; i++)
        {
            char c = shown[i];
            if (c is '\n' or '\r' or SoftHyphen || char.IsLowSurrogate(c)) { advances[i] = 0; continue; }
            if (c == '\t') { advances[i] = 4 * measurer.MeasureWidth(" ", size, bold); continue; }
            if (IsNoBreakSpace(c)) { advances[i] = measurer.MeasureWidth(" ", size, bold) * (c == '\u202F' ? 0.6f : 1f); continue; }
            int len = char.IsHighSurrogate(c) && i + 1 < shownCount && char.IsLowSurrogate(shown[i + 1]) ? 2 : 1;
            advances[i] = measurer.MeasureWidth(shown.AsSpan(i, len), size, bold);
        }
    }

    /// <returns>Whether the text fits the rectangle at this size.</returns>
    private bool Wrap(float size, in TextSettings s, float width, float height, ITextMeasurer measurer)
    {
        Measure(size, s.bold, measurer);
        lineCount = 0;
        brokeWord = false;
        maxLineWidth = 0;
        bool wrap = s.wordWrap && width > 0;
        int lineStart = 0;
        int lastBreak = -1;
        float x = 0;
        for (int i = 0; i < shownCount; i++)
        {
            char c = shown[i];
            if (c == '\n')
            {
                EndLine(lineStart, i - lineStart + 1);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            float adv = advances[i];
            if (wrap && adv > 0 && !IsBreak(c) && x + adv > width + Epsilon && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    EndLine(lineStart, lastBreak - lineStart + 1);
                    lineStart = lastBreak + 1;
                    x = 0;
                    for (int k = lineStart; k < i; k++) x += advances[k];
                }
                else
                {
                    // A word longer than the line: it is broken where it overflows.
                    EndLine(lineStart, i - lineStart);
                    lineStart = i;
                    x = 0;
                    brokeWord = true;
                }
                lastBreak = -1;
            }
            if (IsBreak(c)) lastBreak = i;
            // A soft hyphen is a break only where the drawn hyphen still fits on the line.
            else if (c == SoftHyphen && (!wrap || x + hyphenAdvance <= width + Epsilon)) lastBreak = i;
            else if (IsBreakAfterHyphen(i) && (!wrap || x + adv <= width + Epsilon)) lastBreak = i;
            // Text without spaces (Japanese, Chinese) breaks between characters, by the kinsoku rules.
            else if (i + 1 < shownCount && Kinsoku.MayBreakBetween(c, shown[i + 1])) lastBreak = i;
            x += adv;
        }
        if (shownCount > 0) EndLine(lineStart, shownCount - lineStart);

        float lineHeight = size * s.lineSpacing;
        textHeight = lineCount > 0 ? size + (lineCount - 1) * lineHeight : 0;
        textWidth = maxLineWidth;
        bool widthOk = width <= 0 || maxLineWidth <= width + Epsilon;
        bool heightOk = height <= 0 || textHeight <= height + Epsilon;
        return widthOk && heightOk && !brokeWord;
    }

    private void EndLine(int first, int count)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        // The line's width leaves out trailing whitespace and the line feed, so alignment sees the ink only.
        int last = first + count - 1;
        while (last >= first && (IsBreak(shown[last]) || shown[last] is '\n' or '\r')) last--;
        float w = 0;
        for (int k = first; k <= last; k++) w += advances[k];
        if (EndsHyphenated(last) && last == first + count - 1) w += hyphenAdvance;
        lines[lineCount++] = new TextLineInfo { firstCharacter = first, characterCount = count, width = w };
        if (w > maxLineWidth) maxLineWidth = w;
    }

    // ------------------------------------------------------------------ placing

    private void EnsureCharacters(int n)
    {
        if (characters.Length < n) characters = new TextCharInfo[Math.Max(n, characters.Length * 2)];
    }

    private void Place(float size, in TextSettings s, float width, float height)
    {
        var (h, v) = Split(s.alignment);
        float lineHeight = size * s.lineSpacing;
        float y0 = v switch
        {
            0 => 0,
            1 => (height - textHeight) / 2,
            _ => height - textHeight,
        };
        int vertex = 0;
        for (int li = 0; li < lineCount; li++)
        {
            ref var line = ref lines[li];
            line.x = h switch
            {
                0 => 0,
                1 => (width - line.width) / 2,
                _ => width - line.width,
            };
            line.y = y0 + li * lineHeight;
            float x = line.x;
            for (int k = line.firstCharacter; k < line.firstCharacter + line.characterCount; k++)
            {
                char c = shown[k];
                float advance = advances[k];
                if (c == SoftHyphen && k == line.firstCharacter + line.characterCount - 1 && EndsHyphenated(k))
                {
                    c = '-';
                    advance = hyphenAdvance;
                }
                bool visible = !char.IsWhiteSpace(c) && !char.IsControl(c) && !char.IsLowSurrogate(c) && c is not ('\u200B' or SoftHyphen);
                characters[k] = new TextCharInfo
                {
                    character = c,
                    isVisible = visible,
                    lineIndex = li,
                    x = x,
                    y = line.y,
                    width = advance,
                    height = size,
                    color = shownColors[k],
                    meshIndex = 0,
                    vertexIndex = visible ? vertex : -1,
                };
                if (visible) vertex += 4;
                x += advance;
            }
        }
        characterCount = shownCount;
        visibleCount = vertex / 4;
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts of an alignment.</summary>
    internal static (int h, int v) Split(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0, 0),
        TextAlignment.Top => (1, 0),
        TextAlignment.TopRight => (2, 0),
        TextAlignment.Left => (0, 1),
        TextAlignment.Center => (1, 1),
        TextAlignment.Right => (2, 1),
        TextAlignment.BottomLeft => (0, 2),
        TextAlignment.Bottom => (1, 2),
        _ => (2, 2),
    };
}
