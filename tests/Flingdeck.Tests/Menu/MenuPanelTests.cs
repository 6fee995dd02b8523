/*
 * Checks the menu panel's behaviour by calling its methods and clicking its buttons in a running
 * game, then stepping game time. Most of it turns on the interplay of three things: the panel's
 * active flag, its animation and the table card, which goes off once the menu is fully open and is
 * dealt again once it is fully closed. Tests therefore look just before and just after Transition,
 * or at each frame when an animation is interrupted. The rest covers the summary lines, links,
 * settings and language buttons, whose display follows the underlying systems at the next frame.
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
        var menu = Panel(g);
        Assert.False(menu.active);
        Assert.False(menu.obj!.activeSelf);
        int done = 0;
        menu.OnMenuButtonClick(() => done++);
        Assert.True(menu.active);
        // The tutorial step is marked as done by the call itself, before any frame has run.
        Assert.True(g.Of<MiscStateSystem>().tutorialStep2Done);
        g.Step();
        Assert.True(menu.obj.activeSelf);
        // Stops shortly before the animation ends, when the card must still be on; the 0.1 seconds
        // further down then carry the time past the end.
        g.StepSeconds(Transition - 0.05);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(0, done);
        g.StepSeconds(0.1);
        Assert.False(card.gameObject.activeSelf);
        Assert.Equal(1, done);
        // A further second shows that the callback runs once per opening and not again on later
        // frames.
        g.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Play_with_only_Dare_packs_on_leaves_the_menu_open_and_after_a_Truth_pack_is_on_deals_the_card_again()
    {
        using var g = Start();
        var card = Card(g);
        Open(g);
        // SetOn toggles a pack only if its state differs, so this leaves no Truth pack on whatever
        // the default selection is.
        foreach (var p in g.Of<CardSystem>().packs.Where(p => p.type == CardType.Truth)) SetOn(g, p.key, false);
        SetOn(g, "dare_party", true);
        var hint = g.world.FindObjectsOfType<Flingdeck.Menu.PlayNeedsPacksHint>(includeInactive: true).Single();

        Panel(g).OnPlayClick();
        // Three transitions are ample for a closing animation, so a menu still active here has
        // refused to close rather than being slow.
        g.StepSeconds(Transition * 3);
        Assert.True(Panel(g).active);
        Assert.True(Panel(g).obj!.activeSelf);
        Assert.False(card.gameObject.activeSelf);
        Assert.True(hint.hint!.activeSelf);
        Assert.True(hint.playButtonGroup!.alpha < 1);

        SetOn(g, "truth_party", true);
        // Taken after the pack change and before Play, so that a difference found later can only
        // come from closing the menu.
        var current = g.Of<CardSystem>().currentCard;
        int dealt = g.Of<CardSystem>().cardsPlayedSession;
        g.Step();
        Assert.False(hint.hint.activeSelf);
        Panel(g).OnPlayClick();
        g.StepSeconds(Transition - 0.05);
        // While closing, the menu remains active and the card off; both switch together when the
        // animation ends.
        Assert.True(Panel(g).active);
        Assert.False(card.gameObject.activeSelf);
        g.StepSeconds(0.1);
        Assert.False(Panel(g).active);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(CardInteraction.State.Dealed, card.state);
        // Play deals the current card again; it draws no new one.
        Assert.Same(current, g.Of<CardSystem>().currentCard);
        Assert.Equal(dealt, g.Of<CardSystem>().cardsPlayedSession);
        // The panel's object goes off one frame later than its active flag, hence the extra step.
        g.Step();
        Assert.False(Panel(g).obj!.activeSelf);
    }

    [Fact]
    public void Play_during_the_opening_animation_cancels_it_so_the_card_is_never_switched_off()
    {
        using var g = Start();
        var card = Card(g);
        Panel(g).OnMenuButtonClick();
        g.StepSeconds(Transition / 2);
        Panel(g).OnPlayClick();
        // Checks each frame over three transitions instead of only the end state, so even a single
        // frame with the card off fails the test. The span also outlasts the half of the opening
        // animation that was left, whose end would have switched the card off.
        double until = g.world.time.timeAsDouble + Transition * 3;
        while (g.world.time.timeAsDouble < until)
        {
            g.Step();
            Assert.True(card.gameObject.activeSelf);
        }
        Assert.False(Panel(g).active);
        Assert.Equal(CardInteraction.State.Dealed, card.state);
    }

    [Fact]
    public void The_menu_button_during_the_closing_animation_keeps_the_menu_and_the_card_is_not_dealt()
    {
        using var g = Start();
        var card = Card(g);
        Open(g);
        Panel(g).OnPlayClick();
        g.StepSeconds(Transition / 2);
        Assert.True(Panel(g).IsClosing);
        Panel(g).OnMenuButtonClick();
        // The mirror case: had the interrupted closing run to its end, the card would have come on
        // in one of these frames.
        double until = g.world.time.timeAsDouble + Transition * 3;
        while (g.world.time.timeAsDouble < until)
        {
            g.Step();
            Assert.False(card.gameObject.activeSelf);
        }
        Assert.True(Panel(g).active);
        Assert.False(Panel(g).IsClosing);
        Assert.True(Panel(g).obj!.activeSelf);
    }

    [Fact]
    public void The_summary_counts_the_selection_and_the_rules_line_names_the_rule_packs_in_the_dealers_order()
    {
        using var g = Start();
        Open(g);
        var menu = Panel(g);
        var rules = menu.selectedRulesText!;
        Assert.False(rules.enabled);

        // Chaos is switched on before Classic, yet the expected line names Classic first, so the
        // order comes from the pack list and not from the order of selection.
        SetOn(g, "rules_chaos", true);
        SetOn(g, "rules_classic", true);
        SetOn(g, "truth_deep", true);
        g.Step();
        Assert.True(rules.enabled);
        Assert.Equal("Rules in play: <color=#2FB380FF>Classic Rules, Chaos Rules</color>", rules.text);

        // Card numbers are taken from the packs, so edited card files do not break the test. The
        // selection is fixed, though: the icebreaker and warm-up packs are on from the start and
        // truth_deep makes 3, while rule packs are counted on their own line.
        int Count(string key) => Pack(g, key).GetCount();
        var regular = menu.selectedPacksText[0].text!.text;
        Assert.Equal($"Cards: <color=#FFC93CFF>{Count("truth_icebreaker") + Count("truth_deep") + Count("dare_warmup")}</color> · Packs: <color=#FFC93CFF>3</color>", regular);
        var rulePacks = menu.selectedPacksText[1].text!.text;
        Assert.Equal($"Rules: <color=#2FB380FF>{Count("rules_classic") + Count("rules_chaos")}</color> · Rule packs: <color=#2FB380FF>2</color>", rulePacks);

        SetOn(g, "rules_chaos", false);
        SetOn(g, "rules_classic", false);
        g.Step();
        Assert.False(rules.enabled);
        // With no rule pack left the names line is disabled, but the count line stays and falls to
        // 0.
        Assert.StartsWith("Rules: <color=#2FB380FF>0</color>", menu.selectedPacksText[1].text!.text);
    }

    [Fact]
    public void The_summary_lines_are_kept_while_nothing_changes_and_follow_a_language_colour_or_rule_pack_change_while_open()
    {
        using var g = Start();
        Open(g);
        var menu = Panel(g);
        var line = menu.selectedPacksText[0];
        var rules = menu.selectedRulesText!;
        SetOn(g, "rules_classic", true);
        g.Step();
        var shown = line.text!.text;
        g.Step();
        // Compares references, not contents: a line rebuilt with equal text would fail, which
        // guards against making new strings on each frame.
        Assert.Same(shown, line.text.text);

        g.Of<LocalizationSystem>().ChangeLanguage("de");
        g.Step();
        var de = g.Of<LocalizationSystem>().data["de"];
        Assert.Matches("^Karten: <color=#FFC93CFF>[0-9]+</color> · Pakete: <color=#FFC93CFF>[0-9]+</color>$", line.text.text);
        Assert.Equal($"Aktive Regeln: <color=#2FB380FF>{de.GetString("rules_classic")}</color>", rules.text);

        // The new colours must appear in the tags as eight hex digits with full opacity, so (1, 0,
        // 0) becomes #FF0000FF.
        line.numberColor = new Flingdeck.Engine.Ui.Color(1, 0, 0);
        menu.ruleColor = new Flingdeck.Engine.Ui.Color(0, 0, 1);
        SetOn(g, "rules_chaos", true);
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
        Panel(g).OpenContact();
        Panel(g).OpenTermsOfUse();
        Panel(g).OpenPrivacyPolicy();
        // The list also fixes the order of the calls and shows that each opened exactly one link.
        Assert.Equal(["mailto:team@example.org", "https://example.org/terms", "https://example.org/privacy"], g.links.opened);
    }

    [Fact]
    public void The_settings_mirror_the_notification_and_voting_switches_and_open_and_close_on_their_own_animation()
    {
        using var g = Start();
        Open(g);
        var menu = Panel(g);
        menu.ShowSettings();
        Assert.True(menu.settingsPanel!.activeSelf);
        g.Step();
        Assert.Equal("Settings", menu.settingsHeader!.text);
        var notifications = g.world.FindObjectsOfType<Engine.Ui.Button>().Single(b => b.name == "NotificationsSwitch");
        var voting = g.world.FindObjectsOfType<Engine.Ui.Button>().Single(b => b.name == "VotingSwitch");
        bool notificationsBefore = g.Of<NotificationSystem>().notificationsEnabled;
        notifications.Click();
        voting.Click();
        g.Step();
        Assert.Equal(!notificationsBefore, g.Of<NotificationSystem>().notificationsEnabled);
        // Images are compared with the systems' own state instead of a fixed value, so the test
        // holds whichever way a switch starts. Voting is clicked twice to see its image in both
        // positions.
        Assert.Equal(g.Of<NotificationSystem>().notificationsEnabled, menu.notificationsEnabledImage!.activeSelf);
        Assert.Equal(g.Of<VotingSystem>().votingEnabled, menu.votingEnabledImage!.activeSelf);
        voting.Click();
        g.Step();
        Assert.Equal(g.Of<VotingSystem>().votingEnabled, menu.votingEnabledImage.activeSelf);

        menu.HideSettings();
        // The settings object must stay on until its own closing animation has ended, and closing
        // it must leave the menu open.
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
        Panel(g).ShowSettings();
        g.Step();
        var buttons = g.world.FindObjectsOfType<LanguageSelect>();
        // Comparing the sequences covers both the set of languages and the order of their buttons.
        Assert.Equal(g.Of<LocalizationSystem>().languages.Select(l => l.key), buttons.Select(b => b.language));
        Assert.Single(buttons, b => b.selectedFrame!.activeSelf);
        Assert.Equal("en", buttons.Single(b => b.selectedFrame!.activeSelf).language);
        // Each language is named in its own tongue, whichever one is selected.
        var names = buttons.Select(b => b.gameObject.GetComponentInChildren<Engine.Ui.Label>()!.text).ToList();
        Assert.Equal(["English", "Deutsch", "Español", "Français", "Italiano", "Português (Brasil)", "Русский", "日本語"], names);

        buttons.Single(b => b.language == "fr").GetComponent<Engine.Ui.Button>()!.Click();
        g.Step();
        Assert.Equal("fr", g.Of<LocalizationSystem>().selectedLanguage);
        Assert.Equal("fr", buttons.Single(b => b.selectedFrame!.activeSelf).language);
    }

    [Fact]
    public void Opening_the_menu_right_after_a_fling_ends_the_wait_so_Play_deals_the_flung_card_again()
    {
        using var g = Start();
        var card = Card(g);
        // The card has to come to rest before the key is sent; StepUntil's result is asserted so
        // that a card that gets stuck fails here and not further on.
        Assert.True(g.host.StepUntil(() => card.state == CardInteraction.State.Resting, 3));
        var flung = g.Of<CardSystem>().currentCard;
        int dealt = g.Of<CardSystem>().cardsPlayedSession;
        g.PressKey(Engine.Input.Key.Right);
        Assert.True(g.host.StepUntil(() => card.state == CardInteraction.State.Flinged, 1));

        Panel(g).OnMenuButtonClick();
        // Waits a second longer than the deal delay. If the deal pending after the fling were
        // still running, the current card or the session count would have changed by now.
        g.StepSeconds(card.dealDelay + 1);
        Assert.False(card.gameObject.activeSelf);
        Assert.Same(flung, g.Of<CardSystem>().currentCard);
        Assert.Equal(dealt, g.Of<CardSystem>().cardsPlayedSession);

        Panel(g).OnPlayClick();
        g.StepSeconds(Transition + 0.05);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(CardInteraction.State.Dealed, card.state);
        // Waits out the delay once more, since the old deal might also have resumed when the card
        // was switched on again.
        g.StepSeconds(card.dealDelay + 1);
        Assert.Same(flung, g.Of<CardSystem>().currentCard);
    }
}
