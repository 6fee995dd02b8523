using System.Globalization;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Missions;

/// <summary>One entry of the menu's mission list; only this week's can be pressed.</summary>
public sealed class MissionButton : Component
{
    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private MissionSystem missions = null!;
    [Resolved] private MissionPanel panel = null!;

    // Not a scene reference: the mission list sets it on each button it makes; the template has none.
    public WeeklyMission? mission;
    [Required] public List<Label> title = new();
    [Required] public List<Label> miscText = new();
    [Required] public GameObject? inactive;
    [Required] public GameObject? active;
    [Required] public Image? image;
    [Required] public Sprite? oddImage;
    [Required] public Sprite? evenImage;
    [Required] public Button? button;

    private string? lastWeekWord;
    private int lastWeek = -1;
    private string titleText = "";

    public override void Start() => button?.onClick.AddListener(OnClick);

    public override void Update()
    {
        if (mission == null) return;
        var word = localization.GetLocalizedString("WEEK");
        if (!ReferenceEquals(word, lastWeekWord) || lastWeek != mission.weekNumber)
        {
            // Rebuilt only when the word or the week changes, so steady frames allocate nothing.
            titleText = world.platform.ToTitleCase(word) + " " + mission.weekNumber.ToString(CultureInfo.InvariantCulture);
            lastWeekWord = word;
            lastWeek = mission.weekNumber;
        }
        for (int i = 0; i < title.Count; i++) title[i].text = titleText;
        bool odd = mission.weekNumber % 2 != 0;
        var sub = localization.GetLocalizedString(odd ? "MISSION_ODD" : "MISSION_EVEN");
        for (int i = 0; i < miscText.Count; i++) miscText[i].text = sub;
        if (image != null) image.sprite = odd ? oddImage : evenImage;
        bool current = mission.weekNumber == missions.GetWeekNumber();
        if (button != null) button.interactable = current;
        active?.SetActive(current);
        inactive?.SetActive(!current);
    }

    public void OnClick()
    {
        if (mission == null || mission.weekNumber != missions.GetWeekNumber()) return;
        panel.ShowMissionPanel(mission);
    }
}
