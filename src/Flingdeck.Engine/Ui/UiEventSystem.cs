using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// Turns the world's pointer into UI events, once per frame. The topmost element under the pointer decides:
/// the first <see cref="Button"/> found walking up from it is hovered, and pressed when the pointer goes down;
/// a release over the same button clicks it, a release elsewhere does not. When the pointer moves more than
/// <see cref="dragThreshold"/> reference units while down over a <see cref="ScrollView"/>, the scroll view takes
/// the drag and the button press is cancelled. The wheel scrolls the scroll view under the pointer.
///
/// Ordering: Start runs by execution order (this one early), but Update runs in creation order, so a
/// component created before the event system would read last frame's state. To make that harmless the frame's
/// pointer handling also runs on demand: reading <see cref="IsPointerOverUi"/>, <see cref="hits"/>,
/// <see cref="Button.hovered"/> or <see cref="Button.pressed"/>, or a scroll view's update, first handles the
/// pointer if this frame has not been handled yet. Creating the event system first in a scene keeps click
/// listeners running before other components' updates as well.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiEventSystem : Component
{
    /// <summary>Pointer travel (reference units) after which a press over a scroll view becomes a drag.</summary>
    public float dragThreshold = 14f;

    private readonly List<Graphic> hitList = new();
    private readonly List<Graphic> queryList = new();
    private readonly List<Button> tinted = new();
    private long handledFrame = -1;
    private Button? hoverButton;
    private Button? pressButton;
    private ScrollView? pressScroll;
    private bool pressActive;
    private bool dragging;
    private Vector2 pressPosition;

    /// <summary>Graphics under the pointer this frame, topmost first.</summary>
    public IReadOnlyList<Graphic> hits
    {
        get
        {
            EnsureProcessed();
            return hitList;
        }
    }

    /// <summary>Whether any UI element that takes ray casts is under the pointer this frame.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            EnsureProcessed();
            return hitList.Count > 0;
        }
    }

    /// <summary>True while a scroll view is being dragged.</summary>
    public bool isDragging => dragging;

    public override void OnEnable() => UiContext.Of(world).eventSystem = this;

    public override void OnDisable()
    {
        var ctx = UiContext.Of(world);
        if (ReferenceEquals(ctx.eventSystem, this)) ctx.eventSystem = null;
        CancelPress();
    }

    public override void Update() => EnsureProcessed();

    /// <summary>Ray casts the UI at a screen point (a fresh query; the frame's own hits are kept apart).</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        UiRaycaster.RaycastAll(world, screenPoint, results);
        return results;
    }

    /// <summary>Whether any element under the point is <paramref name="target"/> or lies below it.</summary>
    public bool IsUnder(Vector2 screenPoint, GameObject target)
    {
        UiRaycaster.RaycastAll(world, screenPoint, queryList);
        for (int i = 0; i < queryList.Count; i++)
            if (queryList[i].gameObject.IsChildOf(target)) return true;
        return false;
    }

    /// <summary>Handles this frame's pointer, once.</summary>
    public void EnsureProcessed()
    {
        if (!isActiveAndEnabled) return;
        long frame = world.time.frameCount;
        if (handledFrame == frame) return;
        handledFrame = frame;
        Process();
    }

    private void Process()
    {
        var input = world.input;
        var p = input.pointerPosition;
        UiRaycaster.RaycastAll(world, p, hitList);
        var top = hitList.Count > 0 ? hitList[0].gameObject : null;
        hoverButton = FindUp<Button>(top, static b => b.interactable);

        if (input.pointerPressedThisFrame)
        {
            CancelPress();
            pressActive = true;
            pressPosition = p;
            pressButton = hoverButton;
            pressScroll = FindUp<ScrollView>(top, static s => true);
            if (pressButton != null) pressButton.pressedFlag = true;
        }

        if (pressActive && (input.pointerDown || input.pointerReleasedThisFrame))
        {
            if (pressScroll != null && !pressScroll.isActiveAndEnabled)
            {
                if (dragging) pressScroll.EndDrag();
                dragging = false;
                pressScroll = null;
            }
            if (!dragging && pressScroll != null)
            {
                float scale = MathF.Max(1e-3f, CanvasScaler.Fit(world.screenWidth, world.screenHeight).scale);
                if (Vector2.Distance(p, pressPosition) / scale > dragThreshold)
                {
                    dragging = true;
                    if (pressButton != null) pressButton.pressedFlag = false;
                    pressButton = null;
                    pressScroll.BeginDrag(pressPosition);
                }
            }
            if (dragging) pressScroll!.Drag(p);
        }

        if (input.pointerReleasedThisFrame && pressActive)
        {
            if (dragging) pressScroll?.EndDrag();
            else if (pressButton != null && ReferenceEquals(pressButton, hoverButton) && pressButton.isActiveAndEnabled && pressButton.interactable)
            {
                var clicked = pressButton;
                ClearPressState();
                clicked.pressedFlag = false;
                clicked.Click();
            }
            CancelPress();
        }
        else if (pressActive && !input.pointerDown && !input.pointerPressedThisFrame)
        {
            // The release was never reported (focus lost, say): let go without clicking.
            if (dragging) pressScroll?.EndDrag();
            CancelPress();
        }

        if (input.wheel != 0 && !dragging)
        {
            var scroll = FindUp<ScrollView>(top, static s => true);
            scroll?.Scroll(input.wheel);
        }

        UpdateTints();
    }

    private void UpdateTints()
    {
        for (int i = 0; i < tinted.Count; i++)
        {
            var b = tinted[i];
            b.hoveredFlag = ReferenceEquals(b, hoverButton);
            if (b.targetGraphic != null) b.targetGraphic.stateTint = 1f;
        }
        tinted.Clear();
        Tint(hoverButton);
        if (!ReferenceEquals(pressButton, hoverButton)) Tint(pressButton);
    }

    private void Tint(Button? b)
    {
        if (b == null || b.IsDestroyed) return;
        b.hoveredFlag = ReferenceEquals(b, hoverButton);
        tinted.Add(b);
        if (b.targetGraphic == null) return;
        b.targetGraphic.stateTint = b.pressedFlag && b.hoveredFlag ? b.pressedDarken : b.hoveredFlag && pressButton == null ? b.hoverLighten : 1f;
    }

    private void ClearPressState()
    {
        pressActive = false;
        dragging = false;
        pressButton = null;
        pressScroll = null;
    }

    private void CancelPress()
    {
        if (pressButton != null) pressButton.pressedFlag = false;
        ClearPressState();
    }

    private static T? FindUp<T>(GameObject? o, Func<T, bool> accept) where T : Component
    {
        for (; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null && c.isActiveAndEnabled && accept(c)) return c;
        }
        return null;
    }
}
