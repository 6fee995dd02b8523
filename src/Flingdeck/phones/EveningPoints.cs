/*
 * Keeps one label in step with the points and player systems. Update first decides whether the
 * label shows at all, then compares both systems' version counters and the language with those
 * last drawn. Only a difference leads to sorting the players and composing new text.
 */
using System.Globalization;
using System.Text;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Players;

namespace Flingdeck.Phones;

/// <summary>The evening summary's points line: each player's points and the evening's winner (rebuilt only when a figure changes).</summary>
public sealed class EveningPoints : Component
{
    public const string EVENING_POINTS = StringKeys.EVENING_POINTS;
    public const string EVENING_WINNER = StringKeys.EVENING_WINNER;

    [Required] public PointsSystem? points;
    [Required] public PlayersSystem? players;
    [Required] public Label? text;
    [Resolved] private LocalizationSystem localization = null!;

    /// <summary>
    /// No sum of non-negative versions equals -1, so the first visible pass builds the text.
    /// </summary>
    private long shown = -1;
    private string? shownLanguage;

    public override void Update()
    {
        if (points == null || players == null || text == null) return;
        var loc = localization;
        bool on = points.pointsOn && players.hasPlayers;
        if (text.gameObject.activeSelf != on) text.gameObject.SetActive(on);
        if (!on) return;
        // The factor keeps the counters apart: versions (1, 0) give 1000003 and (0, 1) give 1,
        // where plain addition gives 1 twice.
        long sum = points.version * 1_000_003L + players.version;
        if (sum == shown && ReferenceEquals(loc.selectedLanguage, shownLanguage)) return;
        shown = sum;
        shownLanguage = loc.selectedLanguage;
        var list = new StringBuilder();
        // The sort is stable, so players with equal points keep their list order.
        foreach (var name in players.players.OrderByDescending(points.PointsOf))
        {
            if (list.Length > 0) list.Append(" · ");
            list.Append(TextLayout.Inert(name)).Append(' ').Append(points.PointsOf(name).ToString(CultureInfo.InvariantCulture));
        }
        var line = loc.GetLocalizedString(EVENING_POINTS, [new("$points", list.ToString())]);
        var winners = points.Winners();
        // A tie has no winner: the points say who shares the lead.
        if (winners.Count == 1)
            line += "\n" + loc.GetLocalizedString(EVENING_WINNER, [new("$name", TextLayout.Inert(winners[0]))]);
        text.text = line;
    }
}
