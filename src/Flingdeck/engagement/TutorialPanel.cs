using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Voting;

namespace Flingdeck.Engagement;

/// <summary>
/// Teaches a first-time player in three steps, each an overlay shown only while due: fling a card, open the
/// menu, vote. Progress lives in the play statistics so a step done stays done; while the voting step shows,
/// voting is kept switched on.
/// </summary>
public sealed class TutorialPanel : Singleton<TutorialPanel>
{
    [Resolved] private MiscStateSystem stats = null!;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private BackendHandler backend = null!;
    [Resolved] private VotingSystem voting = null!;
    [Resolved] private CardVotePanel votePanel = null!;

    public int secondsToShowStep1;
    public int cardsToShowStep2;
    public int cardsToEnableVoting;
    [Required] public GameObject? step1;
    [Required] public GameObject? step2;
    [Required] public GameObject? step3;
    /// <summary>What asks the player first (the first-run players offer); the hints wait while it shows. None is needed.</summary>
    [Optional("a scene without the players offer has nothing that asks first")] public ITutorialBlocker? playersOffer;

    public void Step1Done() => stats.tutorialStep1Done = true;
    public void Step2Done() => stats.tutorialStep2Done = true;
    public void Step3Done() => stats.tutorialStep3Done = true;

    public bool ShouldShowStep1() => !stats.cardFlinged && !stats.tutorialStep1Done && stats.TimePlayed.TotalSeconds > secondsToShowStep1;

    public bool ShouldShowStep2() => stats.tutorialStep1Done && !stats.tutorialStep2Done && dealer.totalCardsPlayed > cardsToShowStep2;

    public bool ShouldShowStep3() =>
        stats.tutorialStep1Done && stats.tutorialStep2Done && !stats.tutorialStep3Done
        && dealer.totalCardsPlayed > cardsToEnableVoting && !backend.disableVoting;

    private static bool Visible(GameObject? o) => o != null && o.activeInHierarchy;

    public override void Update()
    {
        if (stats.cardFlinged && !stats.tutorialStep1Done) Step1Done();
        // The voting hint has done its work once the player has voted on the card it points at.
        if (Visible(step3) && votePanel.voteClicked) Step3Done();

        // A hint waits while a panel covers the table: it never lies over something the player must read or press.
        // The players offer is such a thing too: the hints come once it has been answered.
        bool covered = ClosablePanels.Of(world).TableCovered || playersOffer?.BlocksTutorial == true;
        step1?.SetActive(!covered && ShouldShowStep1() && !Visible(step2) && !Visible(step3));
        step2?.SetActive(!covered && ShouldShowStep2() && !Visible(step1) && !Visible(step3));
        if (step3 != null)
        {
            if (!covered && ShouldShowStep3() && !Visible(step1) && !Visible(step2))
            {
                if (!voting.votingEnabled) voting.votingEnabled = true;
                step3.SetActive(true);
            }
            else step3.SetActive(false);
        }
    }
}
