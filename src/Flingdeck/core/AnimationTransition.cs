using System.Collections;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;

namespace Flingdeck.Core;

/// <summary>
/// A transition that plays a clip on the animation player of its object and calls back one clip
/// length later. Starting either transition abandons the one still running, callback included.
/// </summary>
public sealed class AnimationTransition : Transition
{
    [Required] public AnimationClip? transitionInClip;
    [Required] public AnimationClip? transitionOutClip;
    [Required] public AnimationPlayer? animation;

    public override void Awake() => animation = gameObject.GetComponent<AnimationPlayer>();

    public override void TransitionIn(Action? onDone = null) => Run(transitionInClip, onDone);
    public override void TransitionOut(Action? onDone = null) => Run(transitionOutClip, onDone);

    private int generation;

    private void Run(AnimationClip? clip, Action? onDone)
    {
        StopAllCoroutines();
        int mine = ++generation;
        if (!isActiveAndEnabled)
        {
            // An inactive object runs no routine: jump to the clip's end and call back next frame, unless
            // a newer transition has started by then, so callers are never stranded.
            if (clip != null) animation?.Sample(clip.name, clip.length);
            world.syncContext.Post(_ => { if (generation == mine) onDone?.Invoke(); }, null);
            return;
        }
        StartCoroutine(Play(clip, onDone));
    }

    private IEnumerator Play(AnimationClip? clip, Action? onDone)
    {
        if (clip != null) animation?.Play(clip.name);
        yield return new WaitForSeconds(clip?.length ?? 0f);
        onDone?.Invoke();
    }
}
