using System.Globalization;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Players;

/// <summary>
/// The evening's summary: time played and cards played, and for each player (or the whole table, without
/// names) the truths, dares and skips as a bar chart. "New evening" sets these counts back to zero; the
/// statistics of the game itself are not touched. Texts are rebuilt only when a figure changes; the time's texts
/// for the coming hour are made at once, so an open summary allocates nothing per frame, its minutes included.
/// </summary>
public sealed class EveningPanel : UITransitionPanel<EveningPanel>
{
    [Resolved] private LocalizationSystem localization = null!;

    public const string EVENING_TIME = StringKeys.EVENING_TIME;
    public const string EVENING_CARDS = StringKeys.EVENING_CARDS;
    public const string EVENING_EVERYONE = StringKeys.EVENING_EVERYONE;

    [Required] public PlayersSystem? players;
    [Required] public Label? timeText;
    [Required] public Label? cardsText;
    [Required] public BarChart? chart;

    /// <summary>Minutes whose time texts are made together, ahead of the clock.</summary>
    internal const int MinutesAhead = 60;

    private long shownMinutes = -1;
    private readonly string[] minuteTexts = new string[MinutesAhead];
    private long firstMinuteText = -1;
    private int shownCards = -1;
    private long shownChecksum = -1;
    private string? shownLanguage;
    private readonly List<string> labels = new();
    private int[] values = new int[3 * PlayerNames.MaxPlayers];

    public override void Show()
    {
        base.Show();
        shownMinutes = -1;
        shownCards = -1;
        shownChecksum = -1;
        OnUpdate();
    }

    public void OnNewEveningClick()
    {
        players?.NewEvening();
        shownChecksum = -1;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active || players == null) return;
        var loc = localization;
        var language = loc.selectedLanguage;
        bool languageChanged = !ReferenceEquals(language, shownLanguage);
        shownLanguage = language;

        long minutes = (long)(players.eveningSeconds / 60);
        if ((minutes != shownMinutes || languageChanged) && timeText != null && loc != null)
        {
            shownMinutes = minutes;
            if (languageChanged || firstMinuteText < 0 || minutes < firstMinuteText || minutes >= firstMinuteText + MinutesAhead)
            {
                firstMinuteText = minutes;
                for (int i = 0; i < MinutesAhead; i++) minuteTexts[i] = TimeText(loc, minutes + i);
            }
            timeText.text = minuteTexts[minutes - firstMinuteText];
        }
        if ((players.eveningCards != shownCards || languageChanged) && cardsText != null && loc != null)
        {
            shownCards = players.eveningCards;
            cardsText.text = loc.GetLocalizedString(EVENING_CARDS, [new("$cardCount", shownCards.ToString(CultureInfo.InvariantCulture))]);
        }
        long sum = Checksum();
        if (sum != shownChecksum || languageChanged) FillChart(loc);
        shownChecksum = sum;
    }

    private static string TimeText(LocalizationSystem loc, long minutes)
    {
        var duration = minutes >= 60
            ? loc.GetLocalizedString(StringKeys.EVENING_HOURS,
                [new("$hours", (minutes / 60).ToString(CultureInfo.InvariantCulture)), new("$minutes", (minutes % 60).ToString("00", CultureInfo.InvariantCulture))])
            : loc.GetLocalizedString(StringKeys.EVENING_MINUTES, [new("$minutes", minutes.ToString(CultureInfo.InvariantCulture))]);
        return loc.GetLocalizedString(EVENING_TIME, [new("$time", duration)]);
    }

    /// <summary>A figure that changes whenever a shown count, name or the list changes.</summary>
    private long Checksum()
    {
        var p = players!;
        long h = p.version * 1_000_003L + p.players.Count;
        for (int i = 0; i < p.tallies.Count; i++)
        {
            var t = p.tallies[i];
            h = h * 31 + t.truths;
            h = h * 31 + t.dares;
            h = h * 31 + t.skips;
        }
        return h;
    }

    private void FillChart(LocalizationSystem? loc)
    {
        if (chart == null) return;
        var p = players!;
        labels.Clear();
        int n = 0;
        if (p.hasPlayers)
        {
            foreach (var name in p.players) Put(name, p.FindTally(name), ref n);
        }
        else Put(loc?.GetLocalizedString(EVENING_EVERYONE) ?? EVENING_EVERYONE, p.FindTally(""), ref n);
        chart.SetData(labels, values, n);
    }

    private void Put(string label, PlayerTally? t, ref int n)
    {
        if (values.Length < (n + 1) * 3) Array.Resize(ref values, (n + 1) * 3);
        labels.Add(label);
        values[n * 3] = t?.truths ?? 0;
        values[n * 3 + 1] = t?.dares ?? 0;
        values[n * 3 + 2] = t?.skips ?? 0;
        n++;
    }
}
