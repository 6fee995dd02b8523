using System.Numerics;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Engagement;

/// <summary>
/// Invites the player to write to support. Without a support address there is no mail to write: the mail
/// button is left out and the text thanks the player instead.
/// </summary>
public sealed class ContactUsPanel : UITransitionPanel<ContactUsPanel>
{
    public const string NoMailTextKey = "CONTACT_TEXT_NO_MAIL";

    /// <summary>Support mail address (configuration).</summary>
    public string supportEmail = "";

    /// <summary>The mail button, the close button beside it and the body text (optional).</summary>
    [Required] public GameObject? emailButton;
    [Required] public RectTransform? closeButton;
    [Required] public LocalizedText? bodyText;

    public bool CanMail => !string.IsNullOrWhiteSpace(supportEmail);

    public override void Show()
    {
        base.Show();
        if (CanMail) return;
        emailButton?.SetActive(false);
        if (bodyText != null) bodyText.key = NoMailTextKey;
        if (closeButton != null)
        {
            // Alone in the row, the close button takes all of it.
            closeButton.anchorMin = Vector2.Zero;
            closeButton.anchorMax = Vector2.One;
            closeButton.offsetMin = Vector2.Zero;
            closeButton.offsetMax = Vector2.Zero;
        }
    }

    /// <summary>Opens a mail to support ("mailto:" and the address: a mail URI has no "//"), then closes.</summary>
    public void OpenEmail()
    {
        if (CanMail) world.links.Open("mailto:" + supportEmail);
        Hide();
    }
}
