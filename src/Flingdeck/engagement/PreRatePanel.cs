using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Asks whether the game is fun; leads to the rating panel or to the contact panel.</summary>
public sealed class PreRatePanel : UICustomGameObjectPanel<PreRatePanel>
{
    public AnimationTransition? transition;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && MiscStateSystem.Instance is { } stats && stats.ShouldShowRate()) Show();
    }

    public override void Hide()
    {
        if (transition == null) { base.Hide(); return; }
        transition.TransitionOut(() => base.Hide());
    }

    public override void Show()
    {
        base.Show();
        transition?.TransitionIn();
        if (MiscStateSystem.Instance is { } stats)
        {
            stats.timesAskedForRating += 1;
            stats.positiveActionsTaken = 0;
        }
    }

    public void Rate()
    {
        RateNowPanel.Instance?.Show();
        Hide();
    }

    public void ShowContactUs()
    {
        ContactUsPanel.Instance?.Show();
        Hide();
    }
}
