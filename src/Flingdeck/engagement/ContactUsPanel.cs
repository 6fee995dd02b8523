using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Invites the player to write to support.</summary>
public sealed class ContactUsPanel : UICustomGameObjectPanel<ContactUsPanel>
{
    public AnimationTransition? transition;
    /// <summary>Support mail address (configuration).</summary>
    public string supportEmail = "";

    public override void Hide()
    {
        if (transition == null) { base.Hide(); return; }
        transition.TransitionOut(() => base.Hide());
    }

    public override void Show()
    {
        base.Show();
        transition?.TransitionIn();
    }

    /// <summary>Opens a mail to support ("mailto:" and the address: a mail URI has no "//"), then closes.</summary>
    public void OpenEmail()
    {
        if (!string.IsNullOrWhiteSpace(supportEmail)) world.links.Open("mailto:" + supportEmail);
        Hide();
    }
}
