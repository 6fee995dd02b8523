using System.Globalization;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Menu;

/// <summary>
/// The main menu over the table: the pack lists (built from templates by <see cref="Initialize"/>), the
/// selection summary, the settings panel with the notification and voting indicators and the links, and
/// Play. Opening takes the card off the table once the menu is in; Play, allowed only while a Truth and a
/// Dare pack are on, animates the menu out, puts the card back and deals it again.
/// Every text is looked up again each frame while the menu is shown, so the language follows at once; the
/// summary lines are rebuilt only when what they show (counts, colours, packs, language) has changed.
/// </summary>
public sealed class MenuPanel : UIGameObjectPanel<MenuPanel>, IPackLists, ILanguageFollower, IHelpHintBlocker, IIntensityFollower
{
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private NotificationSystem notifications = null!;
    [Resolved] private VotingSystem voting = null!;
    [Resolved] private TutorialPanel tutorial = null!;

    [Required] public Label? rulesHeader;
    [Required] public Label? packsHeader;
    [Required] public List<SelectedPackText> selectedPacksText = new();
    [Required] public Label? selectedRulesText;
    public CardType packSectionCardType;
    public CardType ruleSectionCardType;
    [Required] public GameObject? packTemplate;
    [Required] public GameObject? rulePackTemplate;
    [Required] public GameObject? packParent;
    [Required] public GameObject? ruleParent;
    public RectTransformOffset rulesListOffset = new();
    public RectTransformOffset packsListOffset = new();
    public Color ruleColor = Color.White;
    [Required] public Label? settingsHeader;
    [Required] public GameObject? settingsPanel;
    [Required] public GameObject? notificationsEnabledImage;
    [Required] public GameObject? votingEnabledImage;
    [Required] public CardInteraction? cardInteraction;
    [Required] public AnimationTransition? blurTransition;
    [Required] public AnimationTransition? menuTransition;
    [Required] public AnimationTransition? settingsPanelTransition;
    public string contactEmail = "";
    public string privacyPolicyURL = "";
    public string termsOfUseURL = "";
    /// <summary>
    /// Further pack lists in the regular section's frame (the Dare column beside the Truth one); optional,
    /// a layout with one list for both types has none.
    /// </summary>
    public List<PackSection> extraPackSections = new();

    // Which way the menu is animating, so the keyboard can tell "open" from "closing".
    private bool closing;
    private bool settingsClosing;
    private readonly Dictionary<string, string> summaryVariables = new(2, StringComparer.Ordinal);
    private readonly Dictionary<string, string> rulesVariables = new(1, StringComparer.Ordinal);
    private readonly System.Text.StringBuilder names = new();
    // The summary texts as last built, with what they were built from: while that is unchanged, the same
    // strings are shown again instead of being rebuilt (with their colour tags) every frame.
    private readonly List<BuiltSummary> builtSummaries = new();
    private readonly List<string> builtRuleNames = new();
    private string? builtRulesTemplate;
    private string builtRulesLanguage = "";
    private Color builtRuleColor;
    private string? builtRulesText;
    private int builtRulePacks;

    private sealed class BuiltSummary
    {
        public string? template;
        public int cards, packs;
        public Color color;
        public string text = "";
    }

    /// <summary>The menu is shown and playing its closing animation.</summary>
    public bool IsClosing => active && closing;

    /// <summary>The settings panel is shown and not on its way out.</summary>
    public bool SettingsShown => settingsPanel != null && settingsPanel.activeSelf && !settingsClosing;

    /// <summary>Rebuilds the pack lists for the packs the dealer offers in the selected language.</summary>
    public void Initialize()
    {
        BuildList(dealer, packParent, packTemplate, packSectionCardType);
        BuildList(dealer, ruleParent, rulePackTemplate, ruleSectionCardType);
        foreach (var section in extraPackSections)
            BuildList(dealer, section.parent, section.template, section.cardType);
    }

    private void BuildList(CardSystem dealer, GameObject? parent, GameObject? template, CardType type)
    {
        if (parent == null) return;
        // Only active children go: a template kept (inactive) inside its container stays.
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) world.Destroy(children[i]);
        if (template == null) return;
        foreach (var pack in dealer.GetPacks())
        {
            if (pack.type != type || !pack.ShowInMenu) continue;
            // A rule pack with no card within the intensity choice leaves the list (Family hides the bold ones).
            if (type == CardType.Utility && !pack.HasPlayableCard()) continue;
            var copy = world.Instantiate(template, parent);
            var toggle = copy.GetComponent<CardPackToggle>();
            if (toggle != null) toggle.pack = pack;
            copy.SetActive(true);
        }
    }

    public override void OnStart()
    {
        base.OnStart();
        blurTransition?.TransitionIn();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active) return;
        var loc = localization;

        if (rulesHeader != null) rulesHeader.text = loc.GetLocalizedString(StringKeys.RULES_HEADER);
        if (packsHeader != null) packsHeader.text = loc.GetLocalizedString(StringKeys.PACKS_HEADER);

        for (int i = 0; i < selectedPacksText.Count; i++)
        {
            var line = selectedPacksText[i];
            if (line.text == null) continue;
            line.text.text = SummaryText(i, line, loc, dealer);
        }

        if (selectedRulesText != null)
        {
            selectedRulesText.text = RulesText(loc, dealer);
            selectedRulesText.enabled = builtRulePacks > 0;
        }

        if (settingsHeader != null) settingsHeader.text = loc.GetLocalizedString(StringKeys.SETTINGS_HEADER);

        if (notificationsEnabledImage != null)
            notificationsEnabledImage.SetActive(notifications.notificationsEnabled);
        if (votingEnabledImage != null)
            votingEnabledImage.SetActive(voting.votingEnabled);

        if (FrameOf(ruleParent) is { } ruleFrame) TransformUtils.SetTopBottom(ruleFrame, rulesListOffset);
        if (FrameOf(packParent) is { } packFrame) TransformUtils.SetTopBottom(packFrame, packsListOffset);
    }

    /// <summary>A summary line: how many cards from how many packs are on, the numbers in the line's colour.</summary>
    private string SummaryText(int index, SelectedPackText line, LocalizationSystem loc, CardSystem dealer)
    {
        while (builtSummaries.Count <= index) builtSummaries.Add(new BuiltSummary());
        var built = builtSummaries[index];
        var key = string.IsNullOrEmpty(line.translationKey) ? StringKeys.SELECTED_PACKS_TEXT : line.translationKey;
        // The entry itself stands for the language: another language's table holds another string.
        var template = loc.GetLocalizedString(key);
        // The cards that can be dealt: with an intensity choice that leaves cards out, fewer than the packs hold.
        int cards = dealer.GetTotalPlayableCards(line.types);
        int packs = dealer.GetTotalPacks(line.types);
        if (ReferenceEquals(template, built.template) && cards == built.cards && packs == built.packs && line.numberColor == built.color)
            return built.text;
        summaryVariables.Clear();
        summaryVariables["$cardCount"] = TextUtils.FormatColor(cards.ToString(CultureInfo.InvariantCulture), line.numberColor);
        summaryVariables["$packCount"] = TextUtils.FormatColor(packs.ToString(CultureInfo.InvariantCulture), line.numberColor);
        built.text = loc.GetLocalizedString(key, summaryVariables);
        (built.template, built.cards, built.packs, built.color) = (template, cards, packs, line.numberColor);
        return built.text;
    }

    /// <summary>The rules line: the names of the rule packs that are on, in the rule colour.</summary>
    private string RulesText(LocalizationSystem loc, CardSystem dealer)
    {
        var template = loc.GetLocalizedString(StringKeys.SELECTED_RULES_TEXT);
        var language = loc.selectedLanguage;
        bool same = builtRulesText != null && ReferenceEquals(template, builtRulesTemplate)
                    && string.Equals(language, builtRulesLanguage, StringComparison.Ordinal) && ruleColor == builtRuleColor;
        // The rule packs that are on, as the dealer lists them (its packs in scene order, those of the selected
        // language that are on), walked over its array so that checking costs nothing.
        int n = 0;
        foreach (var pack in dealer.packs)
        {
            if (pack.type != CardType.Utility || !pack.SupportsLanguage(language) || !pack.IsActive()) continue;
            if (!same) break;
            if (n >= builtRuleNames.Count || !ReferenceEquals(builtRuleNames[n], (pack.title ?? loc.GetLocalizedString(pack.key)))) same = false;
            n++;
        }
        if (same && n == builtRuleNames.Count) return builtRulesText!;

        names.Clear();
        builtRuleNames.Clear();
        foreach (var pack in dealer.GetActivePacks())
        {
            if (pack.type != CardType.Utility) continue;
            var name = pack.title ?? loc.GetLocalizedString(pack.key);
            if (builtRuleNames.Count > 0) names.Append(", ");
            names.Append(name);
            builtRuleNames.Add(name);
        }
        rulesVariables["$rules"] = TextUtils.FormatColor(names.ToString(), ruleColor);
        builtRulesText = loc.GetLocalizedString(StringKeys.SELECTED_RULES_TEXT, rulesVariables);
        (builtRulesTemplate, builtRulesLanguage, builtRuleColor, builtRulePacks) = (template, language, ruleColor, builtRuleNames.Count);
        return builtRulesText;
    }

    /// <summary>The section's frame: the parent of the list container's parent (container → viewport → frame).</summary>
    private static RectTransform? FrameOf(GameObject? listParent) =>
        listParent?.parent?.parent?.GetComponent<RectTransform>();

    /// <summary>Sets the flag and marks the tutorial's "open the menu" step done.</summary>
    public override void Show()
    {
        base.Show();
        tutorial.Step2Done();
    }

    public void OnMenuButtonClick() => OnMenuButtonClick(null);

    /// <summary>Opens the menu: blur over the table, menu in; once it is in the card leaves the table.</summary>
    public void OnMenuButtonClick(Action? onDone)
    {
        closing = false;
        Show();
        blurTransition?.TransitionOut();
        if (menuTransition == null)
        {
            OnMenuInDone();
            onDone?.Invoke();
            return;
        }
        menuTransition.TransitionIn(() =>
        {
            OnMenuInDone();
            onDone?.Invoke();
        });
    }

    /// <summary>The menu is in: the card object goes off (ending a wait for the next card).</summary>
    public void OnMenuInDone() => cardInteraction?.gameObject.SetActive(false);

    /// <summary>Whether Play may close the menu: a Truth and a Dare pack are on, each with a card within the intensity choice.</summary>
    public bool CanPlay()
    {
        // Counted over fixed type lists: asked every frame while the menu shows, so nothing is allocated.
        return dealer.GetTotalPacks(TruthOnly) > 0 && dealer.GetTotalPacks(DareOnly) > 0 && HasPlayableCards(dealer);
    }

    /// <summary>Whether the packs that are on hold a Truth and a Dare card within the intensity choice.</summary>
    public bool HasPlayableCards(CardSystem dealer) => dealer.HasPlayableCard(CardType.Truth) && dealer.HasPlayableCard(CardType.Dare);

    private static readonly CardType[] TruthOnly = [CardType.Truth];
    private static readonly CardType[] DareOnly = [CardType.Dare];

    /// <summary>Closes the menu and deals the current card again; does nothing at all until a Truth and a Dare pack are on.</summary>
    public void OnPlayClick()
    {
        if (!CanPlay()) return;
        closing = true;
        blurTransition?.TransitionIn();
        if (menuTransition == null)
        {
            OnMenuOutDone();
            return;
        }
        menuTransition.TransitionOut(OnMenuOutDone);
    }

    private void OnMenuOutDone()
    {
        closing = false;
        if (cardInteraction != null)
        {
            cardInteraction.gameObject.SetActive(true);
            cardInteraction.DealCard();
        }
        Hide();
    }

    public void ShowSettings()
    {
        if (settingsPanel == null) return;
        settingsClosing = false;
        settingsPanel.SetActive(true);
        settingsPanelTransition?.TransitionIn();
    }

    public void HideSettings()
    {
        if (settingsPanel == null) return;
        if (settingsPanelTransition == null)
        {
            settingsPanel.SetActive(false);
            return;
        }
        settingsClosing = true;
        settingsPanelTransition.TransitionOut(() =>
        {
            settingsClosing = false;
            settingsPanel.SetActive(false);
        });
    }

    public void OpenTermsOfUse() => world.links.Open(termsOfUseURL);

    public void OpenPrivacyPolicy() => world.links.Open(privacyPolicyURL);

    /// <summary>Opens a mail to <see cref="contactEmail"/>: "mailto:" and the address (a mail URI has no "//").</summary>
    public void OpenContact() => world.links.Open("mailto:" + contactEmail);

    /// <summary>A new language: the pack lists are rebuilt for its packs.</summary>
    public void OnLanguageChanged(string oldLanguage, string newLanguage) => Initialize();

    /// <summary>The idle help hint waits while the menu is open.</summary>
    public bool BlocksHelpHint => active;

    void IIntensityFollower.OnIntensityChanged() => Initialize();
}
