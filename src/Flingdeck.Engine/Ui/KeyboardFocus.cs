using System.Numerics;
using Flingdeck.Engine.Input;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Keyboard play for every button: Tab moves the focus through what a player can press or type in now (Shift+Tab
/// back), in reading order (top to bottom, then left to right), and Enter presses the focused button. What is
/// reachable is the topmost element at its own centre, so buttons and fields under an open panel or its scrim are
/// skipped; a part of a scrolling list counts while its list is reachable and is scrolled into view when it gets
/// the focus. A text field among them takes the keyboard when Tab reaches it (Enter there is the field's own) and
/// gives it up when Tab moves on; the first Tab in a panel with fields goes to its first field. The button focus
/// is drawn as a ring around the button and goes when the pointer is pressed, when its button can no longer be
/// pressed, or when a text field has the keyboard. Runs right after the event system, so the Tab and Enter it
/// takes are not seen by later key handlers of the frame.
/// </summary>
[ExecutionOrder(-999)]
public sealed class KeyboardFocus : Component
{
    /// <summary>The ring drawn around the focused button: a rectangle on a screen canvas, hidden while nothing has focus.</summary>
    [Required] public RectTransform? ring;
    /// <summary>How far the ring lies outside the button, in reference units.</summary>
    public float ringMargin = 10;

    public Button? focused { get; private set; }

    /// <summary>What has the keyboard focus: the focused button, or the text field that has the keyboard.</summary>
    public Component? current => (Component?)focused ?? UiContext.Of(world).focusedField;

    private readonly List<Component> stops = new();
    private readonly List<Graphic> hits = new();

    public override void Start() => ShowRing(null);

    public override void Update()
    {
        var input = world.input;
        var field = UiContext.Of(world).focusedField;
        if (focused != null && (input.keyboardOwner != null || input.pointerPressedThisFrame || !Reachable(focused))) focused = null;
        bool tab = field != null ? field.KeyPressed(Key.Tab) && Reachable(field) : input.keyboardOwner == null && input.KeyPressed(Key.Tab);
        if (tab)
        {
            bool back = field != null ? input.KeyDownBy(field, Key.Shift) : input.KeyDown(Key.Shift);
            input.ConsumeKey(Key.Tab);
            Move(back ? -1 : 1);
        }
        else if (input.keyboardOwner == null && focused != null && input.KeyPressed(Key.Enter))
        {
            input.ConsumeKey(Key.Enter);
            var pressed = focused;
            pressed.Click();
            if (!Reachable(pressed)) focused = null;
        }
        ShowRing(focused);
    }

    /// <summary>
    /// Focuses the next (or previous) reachable button or field, wrapping around; with nothing focused, the first
    /// field there is (or the first or last button).
    /// </summary>
    public void Move(int step)
    {
        Collect();
        var field = UiContext.Of(world).focusedField;
        if (stops.Count == 0)
        {
            focused = null;
            return;
        }
        var now = (Component?)focused ?? field;
        int at = now != null ? stops.IndexOf(now) : -1;
        int next;
        if (at >= 0) next = ((at + step) % stops.Count + stops.Count) % stops.Count;
        else if (step > 0 && stops.FindIndex(s => s is TextField) is int first and >= 0) next = first;
        else next = step > 0 ? 0 : stops.Count - 1;
        var target = stops[next];
        if (ScrollViewOf(target.gameObject) is { } scroll && RectTransformOf(target) is { } rt) scroll.ScrollIntoView(rt);
        if (target is TextField f)
        {
            focused = null;
            f.Focus();
        }
        else
        {
            field?.Blur();
            focused = (Button)target;
        }
    }

    private void Collect()
    {
        stops.Clear();
        foreach (var b in world.FindObjectsOfType<Button>())
            if (Reachable(b)) stops.Add(b);
        var fields = UiContext.Of(world).textFields;
        for (int i = 0; i < fields.Count; i++)
            if (Reachable(fields[i])) stops.Add(fields[i]);
        // Reading order: rows of about the same height from the top, then left to right; a scrolling list's parts
        // read where the list is, in their own order.
        stops.Sort((a, b) =>
        {
            var ra = RectTransformOf(a)!.rect;
            var rb = RectTransformOf(b)!.rect;
            var sa = ScrollViewOf(a.gameObject);
            var sb = ScrollViewOf(b.gameObject);
            float ya = sa?.viewport?.rect.y ?? ra.center.Y, yb = sb?.viewport?.rect.y ?? rb.center.Y;
            int row = Row(ya).CompareTo(Row(yb));
            if (row != 0) return row;
            if (sa != null && ReferenceEquals(sa, sb))
            {
                row = Row(ra.center.Y).CompareTo(Row(rb.center.Y));
                if (row != 0) return row;
            }
            return ra.center.X.CompareTo(rb.center.X);
        });
    }

    private static float Row(float y) => MathF.Round(y / 40);

    private static ScrollView? ScrollViewOf(GameObject o)
    {
        for (var p = o.parent; p != null; p = p.parent)
            if (p.GetComponent<ScrollView>() is { enabled: true } s) return s;
        return null;
    }

    private static RectTransform? RectTransformOf(Component c) => c.gameObject.GetComponent<RectTransform>();

    private static Canvas? ScreenCanvasOf(GameObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.parent)
            if (p.GetComponent<Canvas>() is { } c) found = c;
        return found is { renderMode: CanvasRenderMode.ScreenSpace } ? found : null;
    }

    private static UiRect? RectOf(Button b) => b.gameObject.GetComponent<RectTransform>()?.rect;

    /// <summary>Whether the player can press <paramref name="b"/> now: shown, enabled and the topmost element at its centre.</summary>
    public bool Reachable(Button b) => !b.IsDestroyed && b.isActiveAndEnabled && b.interactable && Topmost(b.gameObject);

    /// <summary>Whether the player can type in <paramref name="f"/> now: shown, enabled and the topmost element at its centre.</summary>
    public bool Reachable(TextField f) => !f.IsDestroyed && f.isActiveAndEnabled && f.interactable && Topmost(f.gameObject);

    /// <summary>
    /// Whether <paramref name="o"/> is the topmost element at its centre; a part of a scrolling list that lies
    /// outside the list's viewport counts when the list is topmost at its own centre.
    /// </summary>
    private bool Topmost(GameObject o)
    {
        if (ScreenCanvasOf(o) is not { } canvas || o.GetComponent<RectTransform>()?.rect is not { } r || r.width <= 1 || r.height <= 1) return false;
        var owner = o;
        var point = r.center;
        if (ScrollViewOf(o) is { viewport: { } view } scroll && !view.rect.Contains(point))
        {
            owner = scroll.gameObject;
            point = view.rect.center;
        }
        UiRaycaster.RaycastAll(world, canvas.CanvasToScreen(point), hits);
        if (hits.Count == 0) return false;
        // In the list's place the topmost element is one of the list's own (any of its rows).
        return hits[0].gameObject.IsChildOf(owner);
    }

    private void ShowRing(Button? b)
    {
        if (ring == null) return;
        var r = b != null ? RectOf(b) : null;
        bool show = r != null;
        if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (r is not { } rect) return;
        var p = ring.ParentRect;
        ring.anchorMin = ring.anchorMax = Vector2.Zero;
        ring.offsetMin = new Vector2(rect.x - ringMargin - p.x, rect.y - ringMargin - p.y);
        ring.offsetMax = new Vector2(rect.xMax + ringMargin - p.x, rect.yMax + ringMargin - p.y);
    }
}
