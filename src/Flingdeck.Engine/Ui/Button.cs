namespace Flingdeck.Engine.Ui;

/// <summary>
/// A pressable area: a click is a press and a release over the same button (the scene's
/// <see cref="UiEventSystem"/> decides). Tints its target graphic on hover and press.
/// </summary>
public sealed class Button : Component
{
    public ClickEvent onClick = new();
    public bool interactable = true;
    /// <summary>The graphic that receives the pointer and the tint; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public float pressedDarken = 0.82f;
    public float hoverLighten = 1.06f;

    internal bool hoveredFlag;
    internal bool pressedFlag;

    /// <summary>The pointer is over the button (as of this frame's pointer handling).</summary>
    public bool hovered
    {
        get
        {
            UiContext.Of(world).eventSystem?.EnsureProcessed();
            return hoveredFlag;
        }
    }

    /// <summary>The button is held down by the pointer (as of this frame's pointer handling).</summary>
    public bool pressed
    {
        get
        {
            UiContext.Of(world).eventSystem?.EnsureProcessed();
            return pressedFlag;
        }
    }

    public override void Awake() => targetGraphic ??= gameObject.GetComponent<Graphic>();

    public override void OnDisable()
    {
        hoveredFlag = pressedFlag = false;
        if (targetGraphic != null) targetGraphic.stateTint = 1f;
    }

    /// <summary>Clicks the button as the pointer would (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
