using System.Numerics;
using Flingdeck.Engine.Input;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Keyboard play for every button: Tab moves the focus through the buttons a player can press now (Shift+Tab
/// back), in reading order (top to bottom, then left to right), and Enter presses the focused one. A button is
/// reachable when it is the topmost element at its own centre, so buttons under an open panel or its scrim are
/// skipped. The focus is drawn as a ring around the button and goes when the pointer is pressed, when its button
/// can no longer be pressed, or when a text field has the keyboard. While a text field can take the keys, Tab is
/// left to the text fields (they move between themselves). Runs right after the event system, so the Enter it
/// takes is not seen by later key handlers of the frame.
/// </summary>
[ExecutionOrder(-999)]
public sealed class KeyboardFocus : Component
{
    /// <summary>The ring drawn around the focused button: a rectangle on a screen canvas, hidden while nothing has focus.</summary>
    [Required] public RectTransform? ring;
    /// <summary>How far the ring lies outside the button, in reference units.</summary>
    public float ringMargin = 10;

    public Button? focused { get; private set; }

    private readonly List<Button> reachable = new();
    private readonly List<Graphic> hits = new();

    public override void Start() => ShowRing(null);

    public override void Update()
    {
        var input = world.input;
        if (focused != null && (input.keyboardOwner != null || input.pointerPressedThisFrame || !Reachable(focused))) focused = null;
        if (input.keyboardOwner == null && !AnyTextField())
        {
            if (input.KeyPressed(Key.Tab))
            {
                input.ConsumeKey(Key.Tab);
                Move(input.KeyDown(Key.Shift) ? -1 : 1);
            }
            else if (focused != null && input.KeyPressed(Key.Enter))
            {
                input.ConsumeKey(Key.Enter);
                var pressed = focused;
                pressed.Click();
                if (!Reachable(pressed)) focused = null;
            }
        }
        ShowRing(focused);
    }

    /// <summary>Focuses the next (or previous) reachable button, wrapping around; the first one when none has focus.</summary>
    public void Move(int step)
    {
        Collect();
        if (reachable.Count == 0)
        {
            focused = null;
            return;
        }
        int at = focused != null ? reachable.IndexOf(focused) : -1;
        int next = at < 0 ? (step > 0 ? 0 : reachable.Count - 1) : ((at + step) % reachable.Count + reachable.Count) % reachable.Count;
        focused = reachable[next];
    }

    private bool AnyTextField()
    {
        var fields = UiContext.Of(world).textFields;
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].isActiveAndEnabled && fields[i].interactable) return true;
        return false;
    }

    private void Collect()
    {
        reachable.Clear();
        foreach (var b in world.FindObjectsOfType<Button>())
            if (Reachable(b)) reachable.Add(b);
        // Reading order: rows of about the same height from the top, then left to right.
        reachable.Sort((a, b) =>
        {
            var ra = RectOf(a)!.Value;
            var rb = RectOf(b)!.Value;
            int row = MathF.Round(ra.center.Y / 40).CompareTo(MathF.Round(rb.center.Y / 40));
            return row != 0 ? row : ra.center.X.CompareTo(rb.center.X);
        });
    }

    private static Canvas? ScreenCanvasOf(GameObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.parent)
            if (p.GetComponent<Canvas>() is { } c) found = c;
        return found is { renderMode: CanvasRenderMode.ScreenSpace } ? found : null;
    }

    private static UiRect? RectOf(Button b) => b.gameObject.GetComponent<RectTransform>()?.rect;

    /// <summary>Whether the player can press <paramref name="b"/> now: shown, enabled and the topmost element at its centre.</summary>
    public bool Reachable(Button b)
    {
        if (b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable) return false;
        if (ScreenCanvasOf(b.gameObject) is not { } canvas || RectOf(b) is not { } r || r.width <= 1 || r.height <= 1) return false;
        var screen = canvas.CanvasToScreen(r.center);
        UiRaycaster.RaycastAll(world, screen, hits);
        return hits.Count > 0 && hits[0].gameObject.IsChildOf(b.gameObject);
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
