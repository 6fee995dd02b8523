using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Invites the player to write to support.</summary>
public sealed class ContactUsPanel : UITransitionPanel<ContactUsPanel>
{
    /// <summary>Support mail address (configuration).</summary>
    public string supportEmail = "";

    /// <summary>Opens a mail to support ("mailto:" and the address: a mail URI has no "//"), then closes.</summary>
    public void OpenEmail()
    {
        if (!string.IsNullOrWhiteSpace(supportEmail)) world.links.Open("mailto:" + supportEmail);
        Hide();
    }
}
