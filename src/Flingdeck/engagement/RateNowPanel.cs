using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Engagement;

/// <summary>Asks for a rating on the store page.</summary>
public sealed class RateNowPanel : UITransitionPanel<RateNowPanel>
{
    /// <summary>The game's store page on the desktop (configuration); empty opens nothing.</summary>
    public string storePageURL = "";

    public override void Show()
    {
        base.Show();
        world.Singleton<MiscStateSystem>()?.OnRatingPromptShown();
    }

    /// <summary>Opens the store page; whether a page opened or not, the player counts as having rated.</summary>
    public void Rate()
    {
        var platform = world.platform;
        if (platform.kind == PlatformKind.Android)
            world.links.Open("market://details?id=" + Uri.EscapeDataString(platform.applicationIdentifier));
        else if (!string.IsNullOrWhiteSpace(storePageURL))
            world.links.Open(storePageURL);
        if (world.Singleton<MiscStateSystem>() is { } stats) stats.hasRated = true;
        Hide();
    }

    public void ShowContactUs()
    {
        world.Singleton<ContactUsPanel>()?.Show();
        Hide();
    }
}
