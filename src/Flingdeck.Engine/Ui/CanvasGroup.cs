using Flingdeck.Engine.Animation;

namespace Flingdeck.Engine.Ui;

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : Component, IAnimatedVisual
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public float animatedAlpha { get; set; } = 1f;
    public void SetAnimatedChannel(int channel, float value) { }
}
