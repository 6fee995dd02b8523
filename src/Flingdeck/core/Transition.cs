using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>Plays an opening or closing animation, then calls back.</summary>
public abstract class Transition : Component
{
    public abstract void TransitionOut(Action? onDone = null);
    public abstract void TransitionIn(Action? onDone = null);
}
