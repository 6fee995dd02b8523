/*
 * Checks which buttons and texts the rating and contact panels show for a given store page and
 * support address. Each test sets both through the configuration, closes the first-run terms,
 * shows the panel and lets a second pass before reading it. Text is compared by localization key,
 * so the checks do not depend on the wording.
 */
using Flingdeck.Engagement;

namespace Flingdeck.Tests.Engagement;

/// <summary>The rate-now panel offers only what can happen on this installation.</summary>
public sealed class RatingOfferTests
{
    /// <summary>
    /// An empty store address hides the rate button. The second button then leads to the feedback
    /// mail, or merely closes the panel when the mail address is empty too.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/flingdeck", "help@example.org", true, "RATENOW_TEXT", "RATENOW_FEEDBACK", true)]
    [InlineData("", "help@example.org", false, RateNowPanel.NoStoreTextKey, RateNowPanel.FeedbackOnlyKey, true)]
    [InlineData("", "", false, RateNowPanel.ThanksTextKey, RateNowPanel.CloseKey, false)]
    public void Without_a_store_page_the_panel_offers_the_feedback_mail_or_only_a_thank_you(
        string store, string mail, bool rateShown, string text, string secondButton, bool leadsToContact)
    {
        using var g = new TestGame(configure: c => { c.storePageURL = store; c.supportEmail = mail; });
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        var panel = g.Of<RateNowPanel>();
        panel.Show();
        g.StepSeconds(1);
        Assert.Equal(rateShown, panel.rateButton!.activeInHierarchy);
        Assert.Equal(text, panel.bodyText!.key);
        Assert.Equal(secondButton, panel.feedbackLabel!.key);
        // The shown text must be neither empty nor the key itself, which would mean that the key
        // has no translation.
        Assert.DoesNotContain(panel.bodyText.text!.text, new[] { "", text });
        // The one button left takes the whole row.
        if (!rateShown) Assert.Equal(panel.feedbackButton!.gameObject.parent!.GetComponent<Flingdeck.Engine.Ui.RectTransform>()!.rect.width, panel.feedbackButton.rect.width, 0.5f);

        // The same call serves both meanings of the second button: the panel closes either way,
        // but the contact panel follows only if there is a mail address.
        panel.ShowContactUs();
        g.StepSeconds(1);
        Assert.False(panel.IsActive());
        Assert.Equal(leadsToContact, g.Of<ContactUsPanel>().IsActive());
    }

    [Fact]
    public void Without_a_support_address_the_contact_panel_offers_no_mail_and_says_thanks()
    {
        using var g = new TestGame(configure: c => c.supportEmail = "");
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(1);
        var contact = g.Of<ContactUsPanel>();
        contact.Show();
        g.StepSeconds(1);
        Assert.False(contact.emailButton!.activeInHierarchy);
        Assert.Equal(ContactUsPanel.NoMailTextKey, contact.bodyText!.key);
        Assert.Equal(contact.closeButton!.gameObject.parent!.GetComponent<Flingdeck.Engine.Ui.RectTransform>()!.rect.width, contact.closeButton.rect.width, 0.5f);
        // Even when called directly, past the hidden button, OpenEmail opens nothing without an
        // address.
        contact.OpenEmail();
        Assert.Empty(g.links.opened);
    }
}
