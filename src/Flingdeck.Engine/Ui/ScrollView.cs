using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>How a scroll view treats its content's ends.</summary>
public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrolling area: <see cref="content"/> moves inside <see cref="viewport"/> when dragged (the
/// <see cref="UiEventSystem"/> hands it the drag) or scrolled with the wheel, keeps moving afterwards with
/// <see cref="velocity"/> that decays by <see cref="decelerationRate"/> per second, and springs back (elastic)
/// or stops (clamped) at its ends. The scroll position is <c>content.anchoredPosition</c>; velocity is in
/// reference units per second, y down like every layout value. Only an enabled view moves its content by
/// itself, so a disabled view can be driven from outside (a view kept in step with another).
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? content;
    /// <summary>The visible area; defaults to the scroll view's own rectangle.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Time (seconds) an elastic end takes to spring back, roughly.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference units per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public Vector2 velocity;
    public ClickEvent onBeginDrag = new();
    public ClickEvent onEndDrag = new();
    /// <summary>After a wheel step moved the content.</summary>
    public ClickEvent onScrolled = new();

    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevPosition;
    private float dragScale = 1f;

    /// <summary>A drag is in progress.</summary>
    public bool dragging { get; private set; }

    public override void Awake() => viewport ??= gameObject.GetComponent<RectTransform>();

    public override void OnDisable()
    {
        if (dragging) EndDrag();
    }

    // ------------------------------------------------------------------ pointer

    /// <summary>Starts a drag at a screen point.</summary>
    public void BeginDrag(Vector2 screenPoint)
    {
        if (content == null) return;
        dragging = true;
        pointerStart = screenPoint;
        contentStart = content.anchoredPosition;
        prevPosition = contentStart;
        dragScale = MathF.Max(1e-3f, FindCanvas()?.scale ?? 1f);
        velocity = Vector2.Zero;
        onBeginDrag.Invoke();
    }

    /// <summary>Moves the content with the pointer (it follows exactly, with rubber-banding past an elastic end).</summary>
    public void Drag(Vector2 screenPoint)
    {
        if (!dragging || content == null) return;
        var delta = (screenPoint - pointerStart) / dragScale;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var pos = contentStart + delta;
        var offset = CalculateOffset(pos - content.anchoredPosition);
        if (movementType == ScrollMovement.Clamped) pos += offset;
        else if (movementType == ScrollMovement.Elastic)
        {
            var view = ViewRect;
            if (offset.X != 0) pos.X = pos.X + offset.X - RubberDelta(offset.X, view.width);
            if (offset.Y != 0) pos.Y = pos.Y + offset.Y - RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(pos);
    }

    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        onEndDrag.Invoke();
    }

    /// <summary>Wheel steps (positive scrolls up, towards the start), kept within the ends.</summary>
    public void Scroll(float wheel)
    {
        if (content == null || wheel == 0) return;
        var pos = content.anchoredPosition;
        if (vertical) pos.Y += wheel * scrollSensitivity;
        else if (horizontal) pos.X += wheel * scrollSensitivity;
        if (movementType != ScrollMovement.Unrestricted) pos += CalculateOffset(pos - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(pos);
        onScrolled.Invoke();
    }

    /// <summary>Moves the content (at once, within its ends) so that <paramref name="item"/>, a part of it, lies inside the viewport.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (content == null || viewport == null) return;
        var view = viewport.rect;
        var r = item.rect;
        var pos = content.anchoredPosition;
        if (vertical)
        {
            if (r.y < view.y) pos.Y += view.y - r.y;
            else if (r.yMax > view.yMax) pos.Y -= MathF.Min(r.yMax - view.yMax, r.y - view.y);
        }
        if (horizontal)
        {
            if (r.x < view.x) pos.X += view.x - r.x;
            else if (r.xMax > view.xMax) pos.X -= MathF.Min(r.xMax - view.xMax, r.x - view.x);
        }
        if (pos == content.anchoredPosition) return;
        if (movementType != ScrollMovement.Unrestricted) pos += CalculateOffset(pos - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    // ------------------------------------------------------------------ motion

    public override void Update()
    {
        UiContext.Of(world).eventSystem?.EnsureProcessed();
        if (content == null) return;
        float dt = world.time.deltaTime;
        if (dt <= 0) return;
        if (!horizontal) velocity.X = 0;
        if (!vertical) velocity.Y = 0;
        var offset = CalculateOffset(Vector2.Zero);
        var pos = content.anchoredPosition;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            pos.X = Coast(pos.X, offset.X, ref velocity.X, dt);
            pos.Y = Coast(pos.Y, offset.Y, ref velocity.Y, dt);
            if (movementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && inertia)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        prevPosition = content.anchoredPosition;
    }

    private float Coast(float position, float offset, ref float speed, float dt)
    {
        if (movementType == ScrollMovement.Elastic && offset != 0)
        {
            float p = SmoothDamp(position, position + offset, ref speed, elasticity, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            return p;
        }
        if (inertia)
        {
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            return position + speed * dt;
        }
        speed = 0;
        return position;
    }

    /// <summary>Critically damped spring towards a target (the usual game-engine smooth-damp).</summary>
    internal static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            speed = 0;
        }
        return output;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 pos)
    {
        if (content == null) return;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (pos != content.anchoredPosition) content.anchoredPosition = pos;
    }

    // ------------------------------------------------------------------ bounds

    private UiRect ViewRect => (viewport ?? gameObject.GetComponent<RectTransform>())?.rect ?? default;

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to fill the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (content == null || movementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = ViewRect;
        var c = content.rect;
        float cx = c.x + delta.X, cy = c.y + delta.Y;
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(cx, c.width, view.x, view.width);
        if (vertical) offset.Y = AxisOffset(cy, c.height, view.y, view.height);
        return offset;
    }

    private static float AxisOffset(float start, float length, float viewStart, float viewLength)
    {
        // Content shorter than the view rests at the view's start.
        if (length <= viewLength) return viewStart - start;
        if (start > viewStart) return viewStart - start;
        float end = start + length, viewEnd = viewStart + viewLength;
        if (end < viewEnd) return viewEnd - end;
        return 0;
    }

    /// <summary>
    /// Scroll position as fractions of the scrollable range: x 0 at the left end, 1 at the right; y 0 at the top
    /// (the start of a list), 1 at the bottom. 0 when the content fits the view.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var view = ViewRect;
            var c = content.rect;
            float rx = c.width - view.width, ry = c.height - view.height;
            return new Vector2(rx > 0 ? Math.Clamp((view.x - c.x) / rx, 0, 1) : 0, ry > 0 ? Math.Clamp((view.y - c.y) / ry, 0, 1) : 0);
        }
        set
        {
            if (content == null) return;
            var view = ViewRect;
            var c = content.rect;
            float rx = MathF.Max(0, c.width - view.width), ry = MathF.Max(0, c.height - view.height);
            var pos = content.anchoredPosition;
            if (horizontal) pos.X += view.x - value.X * rx - c.x;
            if (vertical) pos.Y += view.y - value.Y * ry - c.y;
            velocity = Vector2.Zero;
            content.anchoredPosition = pos;
            prevPosition = pos;
        }
    }

    private Canvas? FindCanvas()
    {
        Canvas? found = null;
        for (var o = gameObject; o != null; o = o.parent)
            if (o.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
