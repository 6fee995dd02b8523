using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Asks whether the game is fun; leads to the rating panel or to the contact panel.</summary>
public sealed class PreRatePanel : UITransitionPanel<PreRatePanel>
{
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && MiscStateSystem.Instance is { } stats && stats.ShouldShowRate()) Show();
    }

    public override void Show()
    {
        base.Show();
        MiscStateSystem.Instance?.OnRatingPromptShown();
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
