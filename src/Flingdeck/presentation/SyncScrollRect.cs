using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>
/// Keeps another scroll view in step with the one on this object: while this one is dragged the other is
/// disabled and follows its position and speed exactly; when the drag ends the other takes over the same
/// speed and coasts on its own; a wheel step moves the other to the same place. Put one on each of the two views,
/// pointing at each other, so either leads.
/// </summary>
public sealed class SyncScrollRect : Component
{
    [Required] public ScrollView? otherScroll;
    public bool scrolling;

    private ScrollView? own;
    private Action? beginDrag;
    private Action? endDrag;
    private Action? scrolled;

    public override void Awake()
    {
        own = gameObject.GetComponent<ScrollView>();
        beginDrag = OnBeginDrag;
        endDrag = OnEndDrag;
        scrolled = OnScrolled;
    }

    public override void OnEnable()
    {
        own?.onBeginDrag.AddListener(beginDrag!);
        own?.onEndDrag.AddListener(endDrag!);
        own?.onScrolled.AddListener(scrolled!);
    }

    public override void OnDisable()
    {
        own?.onBeginDrag.RemoveListener(beginDrag!);
        own?.onEndDrag.RemoveListener(endDrag!);
        own?.onScrolled.RemoveListener(scrolled!);
        if (scrolling) OnEndDrag();
    }

    public void OnBeginDrag()
    {
        scrolling = true;
        if (otherScroll != null) otherScroll.enabled = false;
    }

    public void OnEndDrag()
    {
        // The release frame's last pointer step moved this view after the partner last followed it.
        if (own?.content != null && otherScroll?.content != null) otherScroll.content.anchoredPosition = own.content.anchoredPosition;
        if (own != null && otherScroll != null) otherScroll.velocity = own.velocity;
        scrolling = false;
        if (otherScroll != null) otherScroll.enabled = true;
    }

    /// <summary>A wheel step moves the other view to the same place, so the columns stay in step as a drag keeps them.</summary>
    public void OnScrolled()
    {
        if (own?.content == null || otherScroll?.content == null) return;
        otherScroll.velocity = own.velocity;
        otherScroll.content.anchoredPosition = own.content.anchoredPosition;
    }

    public override void Update() => Follow();

    /// <summary>While dragging: the other view's speed and content position are this view's.</summary>
    private void Follow()
    {
        if (!scrolling || own?.content == null || otherScroll?.content == null) return;
        // This frame's pointer step first, so the partner never lags a frame behind.
        UiContext.Of(world).eventSystem?.EnsureProcessed();
        if (!scrolling) return;
        otherScroll.velocity = own.velocity;
        otherScroll.content.anchoredPosition = own.content.anchoredPosition;
    }
}
