/*
 * Follows the menu through opening, closing, its summary lines, its links and its settings, mostly
 * by calling the panel directly and then stepping game time. The card on the table is tied to the
 * menu: it goes off when the opening animation ends and is dealt again when the closing one ends.
 * Either animation can be interrupted by the opposite request, and then its ending must not take
 * effect. Texts and marks are refreshed by a frame, so tests step once after a change before
 * reading them.
 */
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Localization;
using Flingdeck.Table;
using Flingdeck.Voting;
using static Flingdeck.Tests.Menu.MenuFixture;

namespace Flingdeck.Tests.Menu;

public class MenuPanelTests
{
    [Fact]
    public void The_menu_is_closed_at_launch_and_the_card_goes_off_only_once_the_opening_animation_has_run()
    {
        using var g = Start();
        var card = Card(g);
        var menu = Panel;
        Assert.False(menu.active);
        Assert.False(menu.obj!.activeSelf);
        int done = 0;
        menu.OnMenuButtonClick(() => done++);
        Assert.True(menu.active);
        // Set by the click itself: no frame has run since.
        Assert.True(MiscStateSystem.Instance!.tutorialStep2Done);
        g.Step();
        Assert.True(menu.obj.activeSelf);
        // The two waits straddle the end of the animation: just before it the card is still on and
        // the callback has not run, 0.1 seconds later both have changed.
        g.StepSeconds(Transition - 0.05);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(0, done);
        g.StepSeconds(0.1);
        Assert.False(card.gameObject.activeSelf);
        Assert.Equal(1, done);
        // Another second shows that the callback runs once per opening and not on later frames.
        g.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Play_with_only_Dare_packs_on_leaves_the_menu_open_and_after_a_Truth_pack_is_on_deals_the_card_again()
    {
        using var g = Start();
        var card = Card(g);
        Open(g);
        // Dare packs alone are not enough to play, so with the Truth packs off the Play click must
        // be refused.
        foreach (var p in CardSystem.Instance!.packs.Where(p => p.type == CardType.Truth)) SetOn(p.key, false);
        SetOn("dare_party", true);
        var hint = g.world.FindObjectsOfType<Flingdeck.Menu.PlayNeedsPacksHint>(includeInactive: true).Single();

        Panel.OnPlayClick();
        // Three transitions would be ample for a close that had wrongly started.
        g.StepSeconds(Transition * 3);
        Assert.True(Panel.active);
        Assert.True(Panel.obj!.activeSelf);
        Assert.False(card.gameObject.activeSelf);
        Assert.True(hint.hint!.activeSelf);
        Assert.True(hint.playButtonGroup!.alpha < 1);

        SetOn("truth_party", true);
        // Remembered before Play, so that dealing the same card again can be told from drawing a
        // new one.
        var current = CardSystem.Instance.currentCard;
        int dealt = CardSystem.Instance.cardsPlayedSession;
        g.Step();
        Assert.False(hint.hint.activeSelf);
        Panel.OnPlayClick();
        g.StepSeconds(Transition - 0.05);
        Assert.True(Panel.active);
        Assert.False(card.gameObject.activeSelf);
        g.StepSeconds(0.1);
        Assert.False(Panel.active);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(CardInteraction.State.Dealed, card.state);
        // Play deals the current card again; it draws no new one.
        Assert.Same(current, CardSystem.Instance.currentCard);
        Assert.Equal(dealt, CardSystem.Instance.cardsPlayedSession);
        // The panel turns inactive first; its object is checked one frame later.
        g.Step();
        Assert.False(Panel.obj.activeSelf);
    }

    [Fact]
    public void Play_during_the_opening_animation_cancels_it_so_the_card_is_never_switched_off()
    {
        using var g = Start();
        var card = Card(g);
        Panel.OnMenuButtonClick();
        g.StepSeconds(Transition / 2);
        Panel.OnPlayClick();
        // The card is checked on each frame and not just at the end. An opening that was not
        // cancelled would switch it off half a transition from now, and the deal at the end of the
        // close could hide that.
        double until = g.world.time.timeAsDouble + Transition * 3;
        while (g.world.time.timeAsDouble < until)
        {
            g.Step();
            Assert.True(card.gameObject.activeSelf);
        }
        Assert.False(Panel.active);
        Assert.Equal(CardInteraction.State.Dealed, card.state);
    }

    [Fact]
    public void The_menu_button_during_the_closing_animation_keeps_the_menu_and_the_card_is_not_dealt()
    {
        using var g = Start();
        var card = Card(g);
        Open(g);
        Panel.OnPlayClick();
        g.StepSeconds(Transition / 2);
        Assert.True(Panel.IsClosing);
        Panel.OnMenuButtonClick();
        // The mirror case: a close that was not cancelled would deal the card within half a
        // transition, so the card must stay off on each frame.
        double until = g.world.time.timeAsDouble + Transition * 3;
        while (g.world.time.timeAsDouble < until)
        {
            g.Step();
            Assert.False(card.gameObject.activeSelf);
        }
        Assert.True(Panel.active);
        Assert.False(Panel.IsClosing);
        Assert.True(Panel.obj!.activeSelf);
    }

    [Fact]
    public void The_summary_counts_the_selection_and_the_rules_line_names_the_rule_packs_in_the_dealers_order()
    {
        using var g = Start();
        Open(g);
        var menu = Panel;
        var rules = menu.selectedRulesText!;
        Assert.False(rules.enabled);

        // Chaos is switched on before Classic, yet the line below lists Classic first. The order
        // therefore does not come from the order of switching.
        SetOn("rules_chaos", true);
        SetOn("rules_classic", true);
        SetOn("truth_deep", true);
        g.Step();
        Assert.True(rules.enabled);
        Assert.Equal("Rules in play: <color=#2FB380FF>Classic Rules, Chaos Rules</color>", rules.text);

        int Count(string key) => Pack(key).GetCount();
        var regular = menu.selectedPacksText[0].text!.text;
        // Three packs are counted because truth_icebreaker and dare_warmup are already on at the
        // start and truth_deep joins them. Rule packs are left out here and have their own line.
        Assert.Equal($"Cards: <color=#FFC93CFF>{Count("truth_icebreaker") + Count("truth_deep") + Count("dare_warmup")}</color> · Packs: <color=#FFC93CFF>3</color>", regular);
        var rulePacks = menu.selectedPacksText[1].text!.text;
        Assert.Equal($"Rules: <color=#2FB380FF>{Count("rules_classic") + Count("rules_chaos")}</color> · Rule packs: <color=#2FB380FF>2</color>", rulePacks);

        SetOn("rules_chaos", false);
        SetOn("rules_classic", false);
        g.Step();
        Assert.False(rules.enabled);
        // With no rule pack on, the names line is hidden but the count line stays and reads zero.
        Assert.StartsWith("Rules: <color=#2FB380FF>0</color>", menu.selectedPacksText[1].text!.text);
    }

    [Fact]
    public void The_summary_lines_are_kept_while_nothing_changes_and_follow_a_language_colour_or_rule_pack_change_while_open()
    {
        using var g = Start();
        Open(g);
        var menu = Panel;
        var line = menu.selectedPacksText[0];
        var rules = menu.selectedRulesText!;
        SetOn("rules_classic", true);
        g.Step();
        var shown = line.text!.text;
        g.Step();
        // Compares the reference, not the characters: building an equal string again in an
        // unchanged frame would fail.
        Assert.Same(shown, line.text.text);

        LocalizationSystem.Instance!.ChangeLanguage("de");
        g.Step();
        var de = LocalizationSystem.Instance.data["de"];
        Assert.Matches("^Karten: <color=#FFC93CFF>[0-9]+</color> · Pakete: <color=#FFC93CFF>[0-9]+</color>$", line.text.text);
        Assert.Equal($"Aktive Regeln: <color=#2FB380FF>{de.GetString("rules_classic")}</color>", rules.text);

        // Colours go from 0–1 components to hex with alpha, so (1, 0, 0) is written as FF0000FF.
        // The number colour belongs to the summary line and the rule colour to the menu, hence the
        // two assignments.
        line.numberColor = new Flingdeck.Engine.Ui.Color(1, 0, 0);
        menu.ruleColor = new Flingdeck.Engine.Ui.Color(0, 0, 1);
        SetOn("rules_chaos", true);
        g.Step();
        Assert.StartsWith("Karten: <color=#FF0000FF>", line.text.text);
        Assert.Equal($"Aktive Regeln: <color=#0000FFFF>{de.GetString("rules_classic")}, {de.GetString("rules_chaos")}</color>", rules.text);
    }

    [Fact]
    public void The_links_open_the_configured_pages_and_a_mailto_uri_without_slashes()
    {
        using var g = Start(c =>
        {
            c.contactEmail = "team@example.org";
            c.termsOfUseURL = "https://example.org/terms";
            c.privacyPolicyURL = "https://example.org/privacy";
        });
        Panel.OpenContact();
        Panel.OpenTermsOfUse();
        Panel.OpenPrivacyPolicy();
        // The calls are compared in order, and the mail address follows "mailto:" directly.
        Assert.Equal(["mailto:team@example.org", "https://example.org/terms", "https://example.org/privacy"], g.links.opened);
    }

    [Fact]
    public void The_settings_mirror_the_notification_and_voting_switches_and_open_and_close_on_their_own_animation()
    {
        using var g = Start();
        Open(g);
        var menu = Panel;
        menu.ShowSettings();
        Assert.True(menu.settingsPanel!.activeSelf);
        g.Step();
        Assert.Equal("Settings", menu.settingsHeader!.text);
        var notifications = g.world.FindObjectsOfType<Engine.Ui.Button>().Single(b => b.name == "NotificationsSwitch");
        var voting = g.world.FindObjectsOfType<Engine.Ui.Button>().Single(b => b.name == "VotingSwitch");
        // Kept so the check does not depend on whether notifications start on or off.
        bool notificationsBefore = NotificationSystem.Instance!.notificationsEnabled;
        notifications.Click();
        voting.Click();
        g.Step();
        Assert.Equal(!notificationsBefore, NotificationSystem.Instance.notificationsEnabled);
        Assert.Equal(NotificationSystem.Instance.notificationsEnabled, menu.notificationsEnabledImage!.activeSelf);
        // The mark is compared with the system's own state, before and after a second click.
        Assert.Equal(VotingSystem.Instance!.votingEnabled, menu.votingEnabledImage!.activeSelf);
        voting.Click();
        g.Step();
        Assert.Equal(VotingSystem.Instance.votingEnabled, menu.votingEnabledImage.activeSelf);

        menu.HideSettings();
        // Again one check on either side of the animation's end: the panel stays visible until
        // then, and the menu behind it remains open.
        g.StepSeconds(Transition - 0.05);
        Assert.True(menu.settingsPanel.activeSelf);
        g.StepSeconds(0.1);
        Assert.False(menu.settingsPanel.activeSelf);
        Assert.True(menu.active);
    }

    [Fact]
    public void Exactly_one_language_button_is_marked_and_choosing_one_switches_the_language()
    {
        using var g = Start();
        Open(g);
        Panel.ShowSettings();
        g.Step();
        // The search skips inactive objects, so the settings have to be open for the buttons to be
        // found. Their order must match the system's language list.
        var buttons = g.world.FindObjectsOfType<LanguageSelect>();
        Assert.Equal(LocalizationSystem.Instance!.languages.Select(l => l.key), buttons.Select(b => b.language));
        Assert.Single(buttons, b => b.selectedFrame!.activeSelf);
        Assert.Equal("en", buttons.Single(b => b.selectedFrame!.activeSelf).language);
        var names = buttons.Select(b => b.gameObject.GetComponentInChildren<Engine.Ui.Label>()!.text).ToList();
        // Languages are named in their own words, so these labels do not follow the selected
        // language.
        Assert.Equal(["English", "Deutsch", "Español", "Français", "Italiano", "Português (Brasil)"], names);

        buttons.Single(b => b.language == "fr").GetComponent<Engine.Ui.Button>()!.Click();
        g.Step();
        Assert.Equal("fr", LocalizationSystem.Instance.selectedLanguage);
        Assert.Equal("fr", buttons.Single(b => b.selectedFrame!.activeSelf).language);
    }

    [Fact]
    public void Opening_the_menu_right_after_a_fling_ends_the_wait_so_Play_deals_the_flung_card_again()
    {
        using var g = Start();
        var card = Card(g);
        // Waits up to three seconds for the card to come to rest before the key flings it.
        Assert.True(g.host.StepUntil(() => card.state == CardInteraction.State.Resting, 3));
        var flung = CardSystem.Instance!.currentCard;
        int dealt = CardSystem.Instance.cardsPlayedSession;
        g.PressKey(Engine.Input.Key.Right);
        Assert.True(g.host.StepUntil(() => card.state == CardInteraction.State.Flinged, 1));

        Panel.OnMenuButtonClick();
        // Longer than the delay after which the next card would be dealt. The same current card
        // and an unchanged count show that opening the menu ended that wait.
        g.StepSeconds(card.dealDelay + 1);
        Assert.False(card.gameObject.activeSelf);
        Assert.Same(flung, CardSystem.Instance.currentCard);
        Assert.Equal(dealt, CardSystem.Instance.cardsPlayedSession);

        Panel.OnPlayClick();
        g.StepSeconds(Transition + 0.05);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(CardInteraction.State.Dealed, card.state);
        // Waits past the delay once more after Play, so a wait left over from the fling would be
        // noticed if it replaced the card.
        g.StepSeconds(card.dealDelay + 1);
        Assert.Same(flung, CardSystem.Instance.currentCard);
    }
}
