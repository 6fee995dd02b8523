using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>The terms of use, shown once on the first run; links to the full page.</summary>
public sealed class TermsOfUsePanel : UITransitionPanel<TermsOfUsePanel>
{
    /// <summary>Address of the full terms (configuration).</summary>
    public string termsOfUseURL = "";

    public override void Show()
    {
        base.Show();
        if (world.Singleton<MiscStateSystem>() is { } stats) stats.hasShownTerms = true;
    }

    public void OpenFullTerms()
    {
        if (!string.IsNullOrWhiteSpace(termsOfUseURL)) world.links.Open(termsOfUseURL);
    }
}
