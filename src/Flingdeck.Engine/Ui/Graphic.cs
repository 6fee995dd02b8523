using Flingdeck.Engine.Animation;

namespace Flingdeck.Engine.Ui;

/// <summary>Base of drawn UI elements: a colour, an animated alpha, and whether pointer ray casts hit it.</summary>
public abstract class Graphic : Component, IAnimatedVisual
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Alpha driven by animations, multiplied into <see cref="color"/> and the parents' groups.</summary>
    public float animatedAlpha { get; set; } = 1f;

    /// <summary>Brightness factor of a button's hover or press state, applied when drawing.</summary>
    internal float stateTint = 1f;

    public void SetAnimatedChannel(int channel, float value)
    {
        color = channel switch
        {
            0 => color with { r = value },
            1 => color with { g = value },
            _ => color with { b = value },
        };
    }

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>Alpha after this element's and every enclosing <see cref="CanvasGroup"/>'s.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = color.a * animatedAlpha;
            for (var o = gameObject; o != null; o = o.parent)
                if (o.GetComponent<CanvasGroup>() is { } g) a *= g.alpha * g.animatedAlpha;
            return a;
        }
    }
}
