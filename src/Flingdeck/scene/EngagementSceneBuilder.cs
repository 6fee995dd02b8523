/*
 * Builds the prompt panels on one shared canvas and leaves them hidden. For each prompt, Build
 * calls Modal, which lays out the card, adds the panel component and hands back the body label and
 * the button row. Action then fills the row with buttons wired to that panel's own methods. Last,
 * Build gives some panels references to their buttons and texts, which it looks up by position in
 * the row, so the buttons must be added first and in the expected order.
 */
using System.Numerics;
using Flingdeck.App;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Scene;

/// <summary>The prompt panels over the table: rating, rate-now, contact, idle help, the adults check and the one-time terms of use.</summary>
public static class EngagementSceneBuilder
{
    /// <summary>
    /// Above the menu button's canvas (20) and below the log console's (100). The terms panel also
    /// receives this number as its layer.
    /// </summary>
    public const int SortingOrder = 50;

    public static void Build(World world, GameContext context)
    {
        var config = context.config;
        var canvas = UiFactory.Canvas(world, "PromptsCanvas", SortingOrder);

        var preRate = Modal<PreRatePanel>(world, canvas, "PreRate", "PRERATE_TITLE", "PRERATE_TEXT", "icon:heart", out var preBody, out var preButtons);
        preRate.cardsPlayedBeforeAsking = context.content.tuning.cardsPlayedBeforeAsking;
        Action(world, preButtons, "PRERATE_YES", Theme.Accent, preRate.Rate);
        Action(world, preButtons, "PRERATE_NO", Theme.PaperShade, preRate.ShowContactUs, Theme.Ink);
        _ = preBody;

        var rateNow = Modal<RateNowPanel>(world, canvas, "RateNow", "RATENOW_TITLE", "RATENOW_TEXT", "icon:star", out var rateBody, out var rateButtons);
        rateNow.storePageURL = config.storePageURL;
        Action(world, rateButtons, "RATENOW_RATE", Theme.Accent, rateNow.Rate);
        Action(world, rateButtons, "RATENOW_FEEDBACK", Theme.PaperShade, rateNow.ShowContactUs, Theme.Ink);
        // The indexes follow the order of the Action calls above: 0 is the rate button, 1 the
        // feedback button. Swapping those calls, or adding a button before them, would hand the
        // panel the wrong objects.
        rateNow.rateButton = rateButtons.Children[0];
        rateNow.feedbackButton = rateButtons.Children[1].GetComponent<RectTransform>();
        rateNow.bodyText = rateBody.gameObject.GetComponent<LocalizedText>();
        rateNow.feedbackLabel = rateButtons.Children[1].GetComponentInChildren<LocalizedText>(includeInactive: true);

        var contact = Modal<ContactUsPanel>(world, canvas, "Contact", "CONTACT_TITLE", "CONTACT_TEXT", "ui:gear", out var contactBody, out var contactButtons);
        contact.supportEmail = config.supportEmail;
        Action(world, contactButtons, "CONTACT_EMAIL", Theme.Accent, contact.OpenEmail);
        Action(world, contactButtons, "CLOSE", Theme.PaperShade, contact.Hide, Theme.Ink);
        // Again by order of adding: 0 is the email button, 1 the close button.
        contact.emailButton = contactButtons.Children[0];
        contact.closeButton = contactButtons.Children[1].GetComponent<RectTransform>();
        contact.bodyText = contactBody.gameObject.GetComponent<LocalizedText>();

        var help = Modal<HelpPanel>(world, canvas, "Help", "HELP_TITLE", "HELP_TEXT", "icon:spark", out _, out var helpButtons, withTransition: false);
        Action(world, helpButtons, "OK", Theme.Accent, help.Hide);

        // Bold is for adults: asked once, from the settings, over the menu.
        var adults = Modal<AdultsCheckPanel>(world, canvas, "AdultsCheck", "ADULTS_TITLE", "ADULTS_TEXT", "icon:flame", out _, out var adultsButtons);
        // The id lands on the holder, since that is the object Modal adds the panel component to,
        // not on the content that is shown and hidden.
        adults.gameObject.objectId = "adultscheck";
        Action(world, adultsButtons, "ADULTS_NO", Theme.PaperShade, adults.Decline, Theme.Ink);
        Action(world, adultsButtons, "ADULTS_YES", Theme.Accent, adults.Confirm);

        // With no icon, Modal leaves out the badge and starts the title at 70 instead of 150.
        // Together with the tall card this gives the body 1500 - 200 - 230 = 1070 units of height,
        // against 390 in the other prompts.
        var terms = Modal<TermsOfUsePanel>(world, canvas, "Terms", "TERMS_TITLE", "TERMS_TEXT", "", out var termsBody, out var termsButtons, tall: true);
        terms.termsOfUseURL = config.termsOfUseURL;
        terms.gameObject.objectId = "termsofuse";
        terms.layer = SortingOrder;
        termsBody.fontSize = 34;
        termsBody.alignment = TextAlignment.TopLeft;
        Action(world, termsButtons, "TERMS_FULL", Theme.PaperShade, terms.OpenFullTerms, Theme.Ink);
        Action(world, termsButtons, "TERMS_ACCEPT", Theme.Accent, terms.Hide);
    }

    /// <summary>A centred card over a dimmed table: icon, title, body text and a row of buttons.</summary>
    private static T Modal<T>(World world, GameObject canvas, string name, string titleKey, string bodyKey, string icon,
        out Label body, out GameObject buttons, bool withTransition = true, bool tall = false) where T : Component, new()
    {
        // The holder carries the panel component and its transition and stays active, while the
        // content beside it is switched on and off. On the content itself, they would stop being
        // updated as soon as the panel was hidden.
        var holder = UiFactory.Node(world, name + "Panel", canvas, out var holderRect);
        holderRect.Stretch();
        var content = UiFactory.Node(world, name + "Content", canvas, out var contentRect);
        contentRect.Stretch();
        UiFactory.Box(world, "Scrim", content, Theme.Scrim).rectTransform!.Stretch();

        float height = tall ? 1500 : 900;
        var card = UiFactory.Box(world, "Card", content, Theme.Paper, 48);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, height));
        float top = 70;
        if (icon.Length > 0)
        {
            var badge = UiFactory.Box(world, "Badge", card.gameObject, Theme.Accent, 999);
            badge.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(170, 170));
            var pic = UiFactory.Picture(world, "Icon", badge.gameObject, icon, Theme.White);
            pic.rectTransform!.Stretch(36, 36, 36, 36);
            top = 150;
        }
        var title = UiFactory.Text(world, "Title", card.gameObject, "", Theme.TitleSize * 0.85f, Theme.Ink, bold: true);
        title.rectTransform!.anchorMin = new Vector2(0, 0);
        title.rectTransform.anchorMax = new Vector2(1, 0);
        title.rectTransform.offsetMin = new Vector2(60, top);
        title.rectTransform.offsetMax = new Vector2(-60, top + 110);
        Localize(title, titleKey);

        body = UiFactory.Text(world, "Body", card.gameObject, "", Theme.BodySize, Theme.InkSoft);
        // The title ends at top + 110, so the body starts 20 below it. Its bottom inset of 230
        // clears the button row, which reaches 190 above the card's lower edge. A change to either
        // neighbour has to be matched here.
        body.rectTransform!.Stretch(70, top + 130, 70, 230);
        Localize(body, bodyKey);

        buttons = UiFactory.Node(world, "Buttons", card.gameObject, out var row);
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.offsetMin = new Vector2(60, -190);
        row.offsetMax = new Vector2(-60, -60);
        UiFactory.Row(buttons, Theme.ButtonGap).Rebuild();

        var panel = holder.AddComponent<T>();
        // T is only known to be a Component, so the panel and transition fields are set type by
        // type. A new panel type needs its own case: without one it still compiles, but both
        // fields stay unset. HelpPanel is given no transition, whatever withTransition says.
        switch (panel)
        {
            case PreRatePanel p: p.panel = content; if (withTransition) p.transition = UiFactory.FadeTransition(holder, content); break;
            case RateNowPanel p: p.panel = content; if (withTransition) p.transition = UiFactory.FadeTransition(holder, content); break;
            case ContactUsPanel p: p.panel = content; if (withTransition) p.transition = UiFactory.FadeTransition(holder, content); break;
            case TermsOfUsePanel p: p.panel = content; if (withTransition) p.transition = UiFactory.FadeTransition(holder, content); break;
            case HelpPanel p: p.panel = content; break;
            case AdultsCheckPanel p: p.panel = content; if (withTransition) p.transition = UiFactory.FadeTransition(holder, content); break;
        }
        content.SetActive(false);
        return panel;
    }

    /// <summary>Adds a button to a modal's row; the row's shown buttons share its width.</summary>
    private static void Action(World world, GameObject row, string key, Color fill, Action onClick, Color? textColor = null)
    {
        // The string key also serves as the button's object name. The caption starts blank and
        // gets its text through Localize. White suits the accent fill; callers using the pale fill
        // pass a dark text colour.
        var b = UiFactory.Button(world, key, row, "", fill, textColor ?? Theme.White, onClick, out var label);
        Localize(label, key);
        // Equal weights split the row evenly: it is 900 - 2 * 60 = 780 wide, so two buttons each
        // get half of what the gap leaves. The rebuild has to follow each addition, because every
        // new button changes the shares.
        UiFactory.Flexible(b.gameObject, width: 1);
        row.GetComponent<HorizontalLayout>()?.Rebuild();
    }

    public static LocalizedText Localize(Label label, string key)
    {
        // The component sits on the label's own object, which is why Build can fetch it later with
        // GetComponent on the body label. Call this once per label, since each call adds another
        // LocalizedText.
        var t = label.gameObject.AddComponent<LocalizedText>();
        t.key = key;
        t.text = label;
        return t;
    }
}
