using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Missions;

/// <summary>The reveal panel: the mission text under a scratch-off cover, in the odd or even week's design.</summary>
public sealed class MissionPanel : UITransitionPanel<MissionPanel>
{
    [Required] public ScratchSurface? scratchCardManager;
    // Not a scene reference: the mission shown, set when a mission button opens the panel.
    public WeeklyMission? mission;
    [Required] public Label? cardText;
    [Required] public GameObject? odd;
    [Required] public GameObject? even;

    public void ShowMissionPanel(WeeklyMission mission)
    {
        this.mission = mission;
        if (cardText != null) cardText.text = mission.text;
        bool isOdd = mission.weekNumber % 2 != 0;
        odd?.SetActive(isOdd);
        even?.SetActive(!isOdd);
        scratchCardManager?.ResetCover();
        Show();
    }
}
