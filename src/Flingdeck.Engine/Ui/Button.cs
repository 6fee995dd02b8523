namespace Flingdeck.Engine.Ui;

/// <summary>A pressable area: a click is a press and release over it. Tints its target graphic on hover and press.</summary>
public sealed class Button : Component
{
    public ClickEvent onClick = new();
    public bool interactable = true;
    /// <summary>The graphic that receives the pointer and the tint; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public float pressedDarken = 0.82f;
    public float hoverLighten = 1.06f;

    /// <summary>Set by the event system each frame.</summary>
    public bool hovered { get; internal set; }
    public bool pressed { get; internal set; }

    public override void Awake() => targetGraphic ??= gameObject.GetComponent<Graphic>();

    /// <summary>Clicks the button as the pointer would (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
