using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>The terms of use, shown once on the first run; links to the full page.</summary>
public sealed class TermsOfUsePanel : UICustomGameObjectPanel<TermsOfUsePanel>
{
    public AnimationTransition? transition;
    /// <summary>Address of the full terms (configuration).</summary>
    public string termsOfUseURL = "";

    public override void Hide()
    {
        if (transition == null) { base.Hide(); return; }
        transition.TransitionOut(() => base.Hide());
    }

    public override void Show()
    {
        base.Show();
        transition?.TransitionIn();
        if (MiscStateSystem.Instance is { } stats) stats.hasShownTerms = true;
    }

    public void OpenFullTerms()
    {
        if (!string.IsNullOrWhiteSpace(termsOfUseURL)) world.links.Open(termsOfUseURL);
    }
}
