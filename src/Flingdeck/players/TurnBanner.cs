using Flingdeck.Core;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Table;

namespace Flingdeck.Players;

/// <summary>
/// The banner above the card that says whose turn it is, in large letters: the player's name under a small
/// caption ("Your turn", "Forfeit – must be done"), or "Everyone" under "Rule card" while a rule card lies on
/// the table. Hidden while the game is played without names. Reads the state every frame; sets a label only
/// when what it shows changes.
/// </summary>
public sealed class TurnBanner : Component
{
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private LocalizationSystem localization = null!;

    public const string TURN_CAPTION = StringKeys.TURN_CAPTION;
    public const string TURN_RULE_CAPTION = StringKeys.TURN_RULE_CAPTION;
    public const string TURN_FORFEIT_CAPTION = StringKeys.TURN_FORFEIT_CAPTION;
    public const string TURN_EVERYONE = StringKeys.TURN_EVERYONE;

    [Required] public PlayersSystem? players;
    [Required] public GameObject? banner;
    [Required] public Label? caption;
    [Required] public Label? playerName;
    /// <summary>
    /// Optional: objects drawn over the banner's place (the tutorial's bubble by the menu button); the banner
    /// steps aside while one of them shows.
    /// </summary>
    public List<GameObject> hiddenWhile = new();
    public Color promptColor = Color.White;
    public Color ruleColor = Color.White;
    public Color forfeitColor = Color.White;

    public override void Update()
    {
        var p = players;
        var card = dealer.currentCard;
        bool show = p != null && p.hasPlayers && card != null;
        bool visible = show && !Covered();
        if (banner != null && banner.activeSelf != visible) banner.SetActive(visible);
        if (!show) return;
        // While the card flies off, the table is empty: the banner says whose turn comes, not what the flung card asked.
        bool flying = p!.table is { isActiveAndEnabled: true, state: CardInteraction.State.Flinged };
        bool rule = !flying && card!.pack.type == CardType.Utility;
        bool forfeit = !flying && p.IsForfeit(card!);
        string captionKey = rule ? TURN_RULE_CAPTION : forfeit ? TURN_FORFEIT_CAPTION : TURN_CAPTION;
        string name = rule ? Text(TURN_EVERYONE) : p.currentPlayer!;
        if (caption != null)
        {
            var text = Text(captionKey);
            if (!ReferenceEquals(caption.text, text)) caption.text = text;
            var colour = rule ? ruleColor : forfeit ? forfeitColor : promptColor;
            if (caption.color != colour) caption.color = colour;
        }
        if (playerName != null && !ReferenceEquals(playerName.text, name)) playerName.text = name;
    }

    private bool Covered()
    {
        for (int i = 0; i < hiddenWhile.Count; i++)
            if (hiddenWhile[i] != null && hiddenWhile[i].activeInHierarchy) return true;
        return false;
    }

    private string Text(string key) => localization.GetLocalizedString(key);
}
