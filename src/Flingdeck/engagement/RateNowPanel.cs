using System.Numerics;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Engagement;

/// <summary>
/// Asks for a rating on the store page. It offers only what can happen: without a store page the rate
/// button is left out and the text says so, offering the feedback mail instead, or, without a support
/// address either, only a thank-you and a button that closes.
/// </summary>
public sealed class RateNowPanel : UITransitionPanel<RateNowPanel>
{
    [Resolved] private ContactUsPanel contactUs = null!;
    [Resolved] private MiscStateSystem stats = null!;

    public const string NoStoreTextKey = "RATENOW_TEXT_NO_STORE";
    public const string ThanksTextKey = "RATENOW_TEXT_THANKS";
    public const string CloseKey = "CLOSE";
    public const string FeedbackOnlyKey = "RATENOW_FEEDBACK_ONLY";

    /// <summary>The game's store page on the desktop (configuration); empty opens nothing.</summary>
    public string storePageURL = "";

    /// <summary>The rate button, the feedback button beside it, their row's body text and the feedback button's label (optional).</summary>
    [Required] public GameObject? rateButton;
    [Required] public RectTransform? feedbackButton;
    [Required] public LocalizedText? bodyText;
    [Required] public LocalizedText? feedbackLabel;

    private string? rateTextKey;
    private string? feedbackKey;

    /// <summary>Whether the rate button can open a store page here.</summary>
    public bool CanRate => world.platform.kind == PlatformKind.Android || !string.IsNullOrWhiteSpace(storePageURL);

    /// <summary>Whether a feedback mail can be written (a support address is configured).</summary>
    public bool CanMail => contactUs.CanMail;

    public override void Show()
    {
        base.Show();
        stats.OnRatingPromptShown();
        ApplyOffer();
    }

    /// <summary>Shows the buttons that can do something and the text that matches them.</summary>
    public void ApplyOffer()
    {
        rateTextKey ??= bodyText?.key;
        feedbackKey ??= feedbackLabel?.key;
        bool rate = CanRate, mail = CanMail;
        rateButton?.SetActive(rate);
        if (bodyText != null) bodyText.key = rate ? rateTextKey ?? bodyText.key : mail ? NoStoreTextKey : ThanksTextKey;
        if (feedbackLabel != null) feedbackLabel.key = rate ? feedbackKey ?? feedbackLabel.key : mail ? FeedbackOnlyKey : CloseKey;
        if (feedbackButton != null && !rate)
        {
            // Alone in the row, the feedback button takes all of it.
            feedbackButton.anchorMin = Vector2.Zero;
            feedbackButton.anchorMax = Vector2.One;
            feedbackButton.offsetMin = Vector2.Zero;
            feedbackButton.offsetMax = Vector2.Zero;
        }
    }

    /// <summary>Opens the store page; whether a page opened or not, the player counts as having rated.</summary>
    public void Rate()
    {
        var platform = world.platform;
        if (platform.kind == PlatformKind.Android)
            world.links.Open("market://details?id=" + Uri.EscapeDataString(platform.applicationIdentifier));
        else if (!string.IsNullOrWhiteSpace(storePageURL))
            world.links.Open(storePageURL);
        stats.hasRated = true;
        Hide();
    }

    /// <summary>Leads to the feedback mail, or, with no support address, only closes.</summary>
    public void ShowContactUs()
    {
        if (CanMail) contactUs.Show();
        Hide();
    }
}
