using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Phones;

/// <summary>
/// Under a Dare that waits for its verdict: "Done" and "Chickened out", and whose Dare it is. Shown only on the
/// uncovered table; its slot in the table's composition follows <see cref="bar"/>.
/// </summary>
public sealed class VerdictControl : Component
{
    public const string VERDICT_QUESTION = StringKeys.VERDICT_QUESTION;

    [Required] public PointsSystem? points;
    [Required] public GameObject? bar;
    [Required] public Label? question;
    [Resolved] private LocalizationSystem localization = null!;

    private string? shownFor;
    private string? shownLanguage;

    public override void Update()
    {
        bool show = points != null && points.verdictOpen && !ClosablePanels.Of(world).TableCovered;
        if (bar != null && bar.activeSelf != show) bar.SetActive(show);
        if (!show || question == null) return;
        var loc = localization;
        var who = points!.cardPlayerName;
        if (who == shownFor && ReferenceEquals(loc.selectedLanguage, shownLanguage)) return;
        shownFor = who;
        shownLanguage = loc.selectedLanguage;
        question.text = loc.GetLocalizedString(VERDICT_QUESTION, [new("$name", who ?? "")]);
    }
}
