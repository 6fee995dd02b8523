using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>
/// Keeps another scroll view in step with the one on this object: while this one is dragged the other is
/// disabled and follows its position and speed exactly; when the drag ends the other takes over the same
/// speed and coasts on its own. Put one on each of the two views, pointing at each other, so either leads.
/// </summary>
public sealed class SyncScrollRect : Component
{
    [Required] public ScrollView? otherScroll;
    public bool scrolling;

    private ScrollView? own;
    private Action? beginDrag;
    private Action? endDrag;

    public override void Awake()
    {
        own = gameObject.GetComponent<ScrollView>();
        beginDrag = OnBeginDrag;
        endDrag = OnEndDrag;
    }

    public override void OnEnable()
    {
        own?.onBeginDrag.AddListener(beginDrag!);
        own?.onEndDrag.AddListener(endDrag!);
    }

    public override void OnDisable()
    {
        own?.onBeginDrag.RemoveListener(beginDrag!);
        own?.onEndDrag.RemoveListener(endDrag!);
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
