using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Asks whether the game is fun; leads to the rating panel or to the contact panel.</summary>
public sealed class PreRatePanel : UITransitionPanel<PreRatePanel>
{
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && world.Singleton<MiscStateSystem>() is { } stats && stats.ShouldShowRate()) Show();
    }

    public override void Show()
    {
        base.Show();
        world.Singleton<MiscStateSystem>()?.OnRatingPromptShown();
    }

    public void Rate()
    {
        world.Singleton<RateNowPanel>()?.Show();
        Hide();
    }

    public void ShowContactUs()
    {
        world.Singleton<ContactUsPanel>()?.Show();
        Hide();
    }
}
