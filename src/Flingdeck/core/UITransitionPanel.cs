using Flingdeck.Engine;
namespace Flingdeck.Core;

/// <summary>
/// A custom-object panel with the usual transition pairing: showing plays the opening animation after the
/// panel appears; hiding plays the closing animation and hides the panel when it has run its length.
/// Without a transition both act at once.
/// </summary>
public abstract class UITransitionPanel<T> : UICustomGameObjectPanel<T> where T : UITransitionPanel<T>
{
    [Optional("without a transition the panel shows and hides at once")] public AnimationTransition? transition;

    public override void Show()
    {
        base.Show();
        transition?.TransitionIn();
    }

    public override void Hide()
    {
        if (transition == null) { base.Hide(); return; }
        transition.TransitionOut(() => base.Hide());
    }
}
