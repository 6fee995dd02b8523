using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Missions;

/// <summary>The reveal panel: the mission text under a scratch-off cover, in the odd or even week's design.</summary>
public sealed class MissionPanel : UITransitionPanel<MissionPanel>
{
    public ScratchSurface? scratchCardManager;
    public WeeklyMission? mission;
    public Label? cardText;
    public GameObject? odd;
    public GameObject? even;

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
