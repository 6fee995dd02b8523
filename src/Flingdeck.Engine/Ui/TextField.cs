using System.Globalization;
using System.Text;
using Flingdeck.Engine.Input;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// A one-line text box. Clicking it (or Tab) gives it the keyboard: the characters the keyboard layout types
/// go in at the caret (any letter, up to <see cref="maxLength"/> text elements), Backspace and Delete remove
/// one before or after it, Left/Right/Home/End move it, Ctrl+V pastes (line breaks become spaces). Enter fires
/// <see cref="onSubmit"/> (and leaves the field when <see cref="blurOnSubmit"/>), Escape leaves it, Tab moves
/// on to the next field of the topmost canvas that has fields (Shift+Tab back), a click elsewhere leaves it.
/// While focused it holds the world's keyboard, so no other key handler acts on what is typed.
/// The field draws through its <see cref="textLabel"/> (the text, or <see cref="placeholder"/> in
/// <see cref="placeholderColor"/> while empty; rich text off, so typed tags stay text) and its
/// <see cref="caret"/> image (a child of the label, anchored at its left edge), which blinks while focused and
/// sits after the caret's character. <see cref="Build"/> makes the usual arrangement.
/// Nothing is allocated in a frame where nothing is typed.
/// </summary>
public sealed class TextField : Component
{
    public string text = "";
    public string placeholder = "";
    /// <summary>Most text elements (what a reader counts as characters) the field takes.</summary>
    public int maxLength = 20;
    /// <summary>Fields are visited by Tab in this order, then in the order they were enabled.</summary>
    public int tabIndex;
    public bool interactable = true;
    public bool blurOnSubmit = true;
    /// <summary>Wraps its text over several lines (see <see cref="MakeMultiLine"/>); the caret follows the line it is on.</summary>
    public bool multiLine;
    public Label? textLabel;
    public Image? caret;
    /// <summary>The field's background; tinted with <see cref="focusedTint"/> while focused.</summary>
    public Image? background;
    public Color textColor = Color.Black;
    public Color placeholderColor = new(0, 0, 0, 0.45f);
    public float focusedTint = 1.08f;
    public float caretBlinkSeconds = 0.53f;

    /// <summary>The text changed by typing, deleting or pasting.</summary>
    public ClickEvent onValueChanged = new();
    /// <summary>Enter was pressed in the field.</summary>
    public ClickEvent onSubmit = new();
    /// <summary>The field lost the keyboard (Enter with <see cref="blurOnSubmit"/>, Escape, Tab, a click elsewhere, disabling).</summary>
    public ClickEvent onEndEdit = new();
    /// <summary>The field got the keyboard.</summary>
    public ClickEvent onFocus = new();

    /// <summary>Caret position, in UTF-16 units of <see cref="text"/> (always on a text element's boundary).</summary>
    public int caretIndex { get; private set; }
    public bool isFocused => ReferenceEquals(UiContext.Of(world).focusedField, this);
    /// <summary>How the field was last left: Escape (true) or otherwise.</summary>
    public bool endedByEscape { get; private set; }

    private string? shownText;
    private bool shownPlaceholder;
    private float blinkClock;
    private Canvas? rootCanvas;
    private long focusFrame = -1;

    public override void OnEnable()
    {
        var ctx = UiContext.Of(world);
        if (!ctx.textFields.Contains(this)) ctx.textFields.Add(this);
        rootCanvas = null;
        for (var o = gameObject; o != null; o = o.parent)
            if (o.GetComponent<Canvas>() is { } c) rootCanvas = c;
        Refresh();
    }

    public override void OnDisable()
    {
        var ctx = UiContext.Of(world);
        ctx.textFields.Remove(this);
        if (isFocused) Blur();
    }

    /// <summary>Replaces the text (as a program would: no change event), caret at its end, cut to the maximum length.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = Limit(Clean(value ?? ""), maxLength);
        caretIndex = text.Length;
        Refresh();
    }

    /// <summary>
    /// Puts <paramref name="piece"/> in at the caret as if typed (a change event follows), whole or not at all when
    /// it would pass <see cref="maxLength"/>, and gives the field the keyboard with the caret after it.
    /// </summary>
    public bool InsertAtCaret(string piece)
    {
        if (!interactable) return false;
        var clean = Clean(piece ?? "");
        caretIndex = Math.Clamp(caretIndex, 0, text.Length);
        bool fits = clean.Length > 0 && new StringInfo(text).LengthInTextElements + new StringInfo(clean).LengthInTextElements <= maxLength;
        if (fits)
        {
            text = text.Insert(caretIndex, clean);
            caretIndex += clean.Length;
            blinkClock = 0;
            Refresh();
            onValueChanged.Invoke();
        }
        Focus();
        return fits;
    }

    /// <summary>Gives the field the keyboard, the caret at the end of the text.</summary>
    public void Focus()
    {
        if (!isActiveAndEnabled || !interactable) return;
        var ctx = UiContext.Of(world);
        if (ReferenceEquals(ctx.focusedField, this)) return;
        ctx.focusedField?.Leave(false);
        ctx.focusedField = this;
        world.input.CaptureKeyboard(this);
        caretIndex = Math.Clamp(caretIndex, 0, text.Length);
        if (caretIndex == 0) caretIndex = text.Length;
        blinkClock = 0;
        focusFrame = world.time.frameCount;
        endedByEscape = false;
        Refresh();
        onFocus.Invoke();
    }

    /// <summary>Takes the keyboard away from the field (its owner sees the key that did it in this frame only).</summary>
    public void Blur() => Leave(false);

    private void Leave(bool byEscape)
    {
        var ctx = UiContext.Of(world);
        if (!ReferenceEquals(ctx.focusedField, this)) return;
        ctx.focusedField = null;
        world.input.ReleaseKeyboard(this);
        endedByEscape = byEscape;
        Refresh();
        onEndEdit.Invoke();
    }

    /// <summary>A key this frame as the focused field sees it (its owner reads extra keys, such as Up, through here).</summary>
    public bool KeyPressed(Key key, bool orRepeat = false) => isFocused && world.input.KeyPressedBy(this, key, orRepeat);

    public override void Update()
    {
        var input = world.input;
        var ctx = UiContext.Of(world);
        if (!interactable)
        {
            if (isFocused) Blur();
            return;
        }
        // A placeholder set after the field was drawn (a language change) shows at once.
        if (text.Length == 0 && !ReferenceEquals(shownText, placeholder)) Refresh();
        HandlePointer(input);
        if (!isFocused)
        {
            if (ctx.focusedField == null && input.KeyPressed(Key.Tab) && ReferenceEquals(FirstReachable(ctx), this)) Focus();
            return;
        }
        // The frame that gave the focus already delivered its keys to whoever gave it.
        if (focusFrame == world.time.frameCount) { UpdateCaret(); return; }

        bool changed = false;
        var typed = input.typedText;
        if (typed.Length > 0 && !input.KeyDownBy(this, Key.Control)) changed |= Insert(typed);
        if (input.KeyDownBy(this, Key.Control) && input.KeyPressedBy(this, Key.V)) changed |= Insert(Clean(input.ClipboardText() ?? ""));
        if (input.KeyPressedBy(this, Key.Backspace, true) && caretIndex > 0)
        {
            int start = PreviousBoundary(text, caretIndex);
            text = text.Remove(start, caretIndex - start);
            caretIndex = start;
            changed = true;
        }
        if (input.KeyPressedBy(this, Key.Delete, true) && caretIndex < text.Length)
        {
            int len = StringInfo.GetNextTextElementLength(text.AsSpan(caretIndex));
            text = text.Remove(caretIndex, len);
            changed = true;
        }
        bool moved = false;
        if (input.KeyPressedBy(this, Key.Left, true) && caretIndex > 0) { caretIndex = PreviousBoundary(text, caretIndex); moved = true; }
        if (input.KeyPressedBy(this, Key.Right, true) && caretIndex < text.Length)
        {
            caretIndex += StringInfo.GetNextTextElementLength(text.AsSpan(caretIndex));
            moved = true;
        }
        if (input.KeyPressedBy(this, Key.Home)) { caretIndex = 0; moved = true; }
        if (input.KeyPressedBy(this, Key.End)) { caretIndex = text.Length; moved = true; }
        if (changed || moved) blinkClock = 0;
        if (changed)
        {
            Refresh();
            onValueChanged.Invoke();
        }

        if (!isFocused) return;
        if (input.KeyPressedBy(this, Key.Enter))
        {
            onSubmit.Invoke();
            if (blurOnSubmit) Leave(false);
        }
        else if (input.KeyPressedBy(this, Key.Escape)) Leave(true);
        else if (input.KeyPressedBy(this, Key.Tab)) MoveFocus(input.KeyDownBy(this, Key.Shift) ? -1 : 1);
        if (isFocused) UpdateCaret();
    }

    private void HandlePointer(IInput input)
    {
        if (!input.pointerPressedThisFrame) return;
        var events = UiContext.Of(world).eventSystem;
        if (events == null) return;
        var hits = events.hits;
        bool onMe = hits.Count > 0 && hits[0].gameObject.IsChildOf(gameObject);
        if (onMe)
        {
            Focus();
            PlaceCaretAt(input.pointerPosition);
        }
        else if (isFocused) Leave(false);
    }

    /// <summary>The caret goes to the character boundary nearest to the pointer.</summary>
    private void PlaceCaretAt(System.Numerics.Vector2 screen)
    {
        if (textLabel == null || rootCanvas == null || text.Length == 0 || shownPlaceholder) return;
        var rt = textLabel.rectTransform;
        if (rt == null) return;
        var p = rootCanvas.ScreenToCanvas(screen);
        float x = p.X - rt.rect.x;
        var chars = textLabel.layout.Characters;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= chars.Length && i <= text.Length; i++)
        {
            if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i])) continue;
            float cx = i < chars.Length ? chars[i].x : chars.Length > 0 ? chars[^1].x + chars[^1].width : 0;
            float d = MathF.Abs(cx - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        caretIndex = Math.Clamp(best, 0, text.Length);
        blinkClock = 0;
        UpdateCaret();
    }

    private bool Insert(ReadOnlySpan<char> typed)
    {
        if (typed.Length == 0) return false;
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c)) sb.Append(c);
        if (sb.Length == 0) return false;
        int room = maxLength - new StringInfo(text).LengthInTextElements;
        if (room <= 0) return false;
        var add = Limit(sb.ToString(), room);
        if (add.Length == 0) return false;
        text = text.Insert(caretIndex, add);
        caretIndex += add.Length;
        return true;
    }

    private void MoveFocus(int step)
    {
        var ctx = UiContext.Of(world);
        var list = ctx.textFields;
        TextField? next = null;
        // The fields of this field's canvas, ordered by tab index then enabling order; wrap around.
        int count = 0;
        for (int i = 0; i < list.Count; i++) if (SameCanvas(list[i])) count++;
        if (count <= 1) return;
        TextField? first = null, last = null, after = null, before = null;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (!SameCanvas(f) || ReferenceEquals(f, this)) continue;
            if (first == null || Before(f, first)) first = f;
            if (last == null || Before(last, f)) last = f;
            if (Before(this, f) && (after == null || Before(f, after))) after = f;
            if (Before(f, this) && (before == null || Before(before, f))) before = f;
        }
        next = step > 0 ? after ?? first : before ?? last;
        next?.Focus();
    }

    private bool SameCanvas(TextField f) => f.isActiveAndEnabled && f.interactable && ReferenceEquals(f.rootCanvas, rootCanvas);

    private bool Before(TextField a, TextField b)
    {
        if (a.tabIndex != b.tabIndex) return a.tabIndex < b.tabIndex;
        var list = UiContext.Of(world).textFields;
        return list.IndexOf(a) < list.IndexOf(b);
    }

    /// <summary>The field Tab focuses when none has the keyboard: the first of the topmost screen canvas that has fields.</summary>
    private TextField? FirstReachable(UiContext ctx)
    {
        TextField? best = null;
        var list = ctx.textFields;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (!f.isActiveAndEnabled || !f.interactable || f.rootCanvas == null) continue;
            if (best == null) { best = f; continue; }
            int order = f.rootCanvas.sortingOrder.CompareTo(best.rootCanvas!.sortingOrder);
            if (order > 0 || (order == 0 && ReferenceEquals(f.rootCanvas, best.rootCanvas) && Before(f, best))) best = f;
        }
        return best;
    }

    /// <summary>Shows the text or the placeholder (only when that changed) and places the caret.</summary>
    private void Refresh()
    {
        if (textLabel != null)
        {
            bool placeholderNow = text.Length == 0;
            string shown = placeholderNow ? placeholder : text;
            if (!ReferenceEquals(shownText, shown) || shownPlaceholder != placeholderNow)
            {
                textLabel.richText = false;
                textLabel.text = shown;
                textLabel.color = placeholderNow ? placeholderColor : textColor;
                shownText = shown;
                shownPlaceholder = placeholderNow;
            }
        }
        if (background != null) background.stateTint = isFocused ? focusedTint : 1f;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (caret == null) return;
        bool focused = isFocused;
        if (focused) blinkClock += world.time.deltaTime;
        bool on = focused && (caretBlinkSeconds <= 0 || (int)(blinkClock / caretBlinkSeconds) % 2 == 0);
        float a = on ? 1f : 0f;
        if (caret.color.a != a) caret.color = caret.color with { a = a };
        if (!on || textLabel == null) return;
        var crt = caret.rectTransform;
        var lrt = textLabel.rectTransform;
        if (crt == null || lrt == null) return;
        float x = 0, y = 0;
        if (!shownPlaceholder && text.Length > 0)
        {
            var lay = textLabel.layout;
            var chars = lay.Characters;
            int i = Math.Min(caretIndex, chars.Length);
            x = i == 0 ? (lay.lineCount > 0 ? lay.Lines[0].x : 0) : chars[i - 1].x + chars[i - 1].width;
            y = i == 0 ? (lay.lineCount > 0 ? lay.Lines[0].y : 0) : chars[i - 1].y;
            if (multiLine && crt.sizeDelta.Y != lay.fontSize * 1.1f) crt.sizeDelta = crt.sizeDelta with { Y = lay.fontSize * 1.1f };
        }
        if (multiLine)
        {
            // Anchored at the label's top left: the caret sits on its line.
            var at = new System.Numerics.Vector2(x, y);
            if (crt.anchoredPosition != at) crt.anchoredPosition = at;
            return;
        }
        else if (textLabel.alignment is TextAlignment.Center or TextAlignment.Top or TextAlignment.Bottom) x = lrt.rect.width / 2;
        // The caret is a child of the label, anchored at its left edge.
        if (crt.anchoredPosition.X != x) crt.anchoredPosition = crt.anchoredPosition with { X = x };
    }

    /// <summary>
    /// Makes a field under <paramref name="parent"/>: a rounded background image (the rectangle the caller places
    /// through the returned field's RectTransform), a left-aligned label inset by <paramref name="padding"/> that
    /// shrinks long text to fit, and a caret.
    /// </summary>
    public static TextField Build(GameObject parent, string name, float fontSize, Color background, Color textColor, Color placeholderColor, float padding = 28)
    {
        var w = parent.world;
        var root = w.CreateObject(name, parent);
        root.AddComponent<RectTransform>();
        var bg = root.AddComponent<Image>();
        bg.color = background;
        bg.cornerRadius = 22;
        var textObj = w.CreateObject("Text", root);
        textObj.AddComponent<RectTransform>().Stretch(padding, 8, padding, 8);
        var label = textObj.AddComponent<Label>();
        label.alignment = TextAlignment.Left;
        label.fontSize = fontSize;
        label.autoSize = true;
        label.fontSizeMin = fontSize * 0.5f;
        label.wordWrap = false;
        label.richText = false;
        var caretObj = w.CreateObject("Caret", textObj);
        var crt = caretObj.AddComponent<RectTransform>();
        crt.Place(new System.Numerics.Vector2(0, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(MathF.Max(3, fontSize / 14), fontSize * 1.1f), new System.Numerics.Vector2(0, 0.5f));
        var caretImage = caretObj.AddComponent<Image>();
        caretImage.color = textColor with { a = 0 };
        caretImage.raycastTarget = false;
        var field = root.AddComponent<TextField>();
        field.textLabel = label;
        field.caret = caretImage;
        field.background = bg;
        field.textColor = textColor;
        field.placeholderColor = placeholderColor;
        return field;
    }

    /// <summary>
    /// Lets the field wrap its text over several lines from the top left, shrinking it only once the lines fill
    /// the field (down to half its size), with the caret on the line it is on.
    /// </summary>
    public void MakeMultiLine()
    {
        multiLine = true;
        if (textLabel == null) return;
        textLabel.wordWrap = true;
        textLabel.alignment = TextAlignment.TopLeft;
        textLabel.lineSpacing = 1.15f;
        if (caret?.rectTransform is { } crt)
            crt.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, crt.sizeDelta, System.Numerics.Vector2.Zero);
    }

    // ------------------------------------------------------------------ text helpers

    /// <summary>Control characters out, line breaks and tabs as spaces.</summary>
    public static string Clean(string s)
    {
        bool clean = true;
        foreach (var c in s) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\r' && i + 1 < s.Length && s[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The first <paramref name="elements"/> text elements of <paramref name="s"/>.</summary>
    public static string Limit(string s, int elements)
    {
        if (elements <= 0) return "";
        int i = 0, n = 0;
        while (i < s.Length && n < elements)
        {
            i += StringInfo.GetNextTextElementLength(s.AsSpan(i));
            n++;
        }
        return i >= s.Length ? s : s[..i];
    }

    private static int PreviousBoundary(string s, int index)
    {
        int i = 0, last = 0;
        while (i < index)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(s.AsSpan(i)));
        }
        return last;
    }
}
