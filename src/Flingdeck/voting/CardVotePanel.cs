using System.Collections;
using System.Globalization;
using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Voting;

/// <summary>
/// The vote area under the card on the table: a positive and a negative button while the player has not
/// voted on the dealt card, then two bars with the shares and the number of votes. Follows the dealer's
/// card and the selected language every frame; shown for prompt cards only, while voting is on, once the
/// player is signed in. Up and Down vote while the buttons show.
/// Requests are never cancelled, so each one carries the generation of the card it was made for and its
/// completion is dropped when the panel has moved on to another card or language since.
/// </summary>
public sealed class CardVotePanel : Singleton<CardVotePanel>
{
    /// <summary>Full bar length, in reference-layout units, for a share of 100%.</summary>
    public const float BarLength = 500;

    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private CardSystem dealer = null!;
    [Resolved] private BackendHandler backend = null!;
    [Resolved] private VotingSystem voting = null!;

    public int minimumVotes;
    [Required] public GameObject buttonWrapper = null!;
    [Required] public GameObject buttons = null!;
    [Required] public GameObject resultInfo = null!;
    [Required] public GameObject voteCount = null!;
    [Required] public Label voteCountText = null!;
    /// <summary>The word after the count ("votes"), put in the count's plural form.</summary>
    [Optional("a layout may show the bare count")] public LocalizedText? votesLabel;
    [Required] public Label positiveText = null!;
    [Required] public Label negativeText = null!;
    [Required] public Image positiveBar = null!;
    [Required] public Image negativeBar = null!;
    public string selectedLanguage = "";
    public Card? currentCard;
    public VoteResult? votes;
    public bool initialized;
    public bool hasCheckedForExistingVote;
    public bool voteClicked;

    // Bumped at every change of card or language; a completion for an older generation touches nothing.
    private int generation;
    // What the labels show, so they are rewritten (and the result logged) only when it changes.
    private int shownTotal = -1;
    private int shownPositive = -1;
    private List<Button>? voteButtons;
    private readonly List<Graphic> hits = new();

    public override void OnEnable() => StartCoroutine(Routine());

    private IEnumerator Routine()
    {
        while (true)
        {
            yield return null;
            try { Tick(); }
            catch (Exception e) { world.log.Error("CardVotePanel failed in its frame: " + e); }
        }
    }

    /// <summary>The per-frame routine.</summary>
    private void Tick()
    {
        var language = localization.selectedLanguage;
        var dealerCard = dealer.currentCard;

        if (!initialized && backend.IsLoggedIn()) Initialize();

        if (initialized)
        {
            // Also taken up when the panel started without a card (the dealer had none at sign-in).
            if (dealerCard == null) return;
            if (currentCard == null || dealerCard.pack.key != currentCard.pack.key || dealerCard.number != currentCard.number || language != selectedLanguage)
            {
                selectedLanguage = language;
                currentCard = dealerCard;
                votes = null;
                voteClicked = false;
                generation++;
                shownTotal = -1;
                // An own card is never sent to the server: no vote check, and the panel stays hidden below.
                if (!dealerCard.pack.ownPack)
                    BackgroundTask.Observe(CheckForExistingVoteAsync(), world.log, "The vote check of " + Describe());
            }
        }

        if (votes != null) ShowVotes(votes);

        bool ready = voting.votingEnabled && hasCheckedForExistingVote;
        bool regular = currentCard != null && CardTypeUtils.IsRegularType(currentCard.pack.type) && !currentCard.pack.ownPack;
        buttonWrapper.SetActive(ready && regular);
        buttons.SetActive(ready && votes == null && regular);
        resultInfo.SetActive(ready && votes != null && regular);

        if (buttons.activeInHierarchy)
        {
            if (ClosablePanels.TableKeyPressed(world, Key.Up) && Reachable(0)) VotePositive();
            else if (ClosablePanels.TableKeyPressed(world, Key.Down) && Reachable(1)) VoteNegative();
        }
    }

    /// <summary>
    /// Whether the vote button (0 positive, 1 negative) is the topmost element at its own centre: a key votes
    /// only when a click could, not from under a panel that covers the table.
    /// </summary>
    private bool Reachable(int index)
    {
        voteButtons ??= buttons.GetComponentsInChildren<Button>(includeInactive: true);
        if (index >= voteButtons.Count) return false;
        var button = voteButtons[index];
        var rect = button.targetGraphic?.rectTransform;
        var canvas = FindCanvas(button.gameObject);
        if (rect == null || canvas == null) return false;
        UiRaycaster.RaycastAll(world, canvas.CanvasToScreen(rect.rect.center), hits);
        return hits.Count > 0 && hits[0].gameObject.IsChildOf(button.gameObject);
    }

    private static Canvas? FindCanvas(GameObject o)
    {
        for (var p = o; p != null; p = p.parent)
            if (p.parent == null) return p.GetComponent<Canvas>();
        return null;
    }

    public void Initialize()
    {
        initialized = true;
        selectedLanguage = localization.selectedLanguage;
        currentCard = dealer.currentCard;
        votes = null;
        voteClicked = false;
        generation++;
        shownTotal = -1;
        if (currentCard == null)
        {
            // Nothing to check yet; the routine starts the check once the dealer has a card.
            hasCheckedForExistingVote = false;
            return;
        }
        BackgroundTask.Observe(CheckForExistingVoteAsync(), world.log, "The vote check of " + Describe());
    }

    public async Task CheckForExistingVoteAsync()
    {
        hasCheckedForExistingVote = false;
        var request = Capture();
        bool voted = await voting.HasVotedAsync(request.pack, request.language, request.number);
        if (request.generation != generation) return;
        if (voted) await FetchVotesAsync();
        if (request.generation != generation) return;
        hasCheckedForExistingVote = true;
    }

    public async Task FetchVotesAsync()
    {
        var request = Capture();
        try
        {
            var result = await voting.GetVotesAsync(request.pack, request.language, request.number);
            if (request.generation == generation) votes = result;
        }
        catch (Exception e)
        {
            world.log.Error(e.Message);
        }
    }

    /// <summary>
    /// Writes the vote and shows the totals its answer carries, which the backend counted the vote in (a cached
    /// total may predate the vote or already hold it, so nothing is added to one here).
    /// </summary>
    public async Task VoteAsync(bool positive)
    {
        var request = Capture();
        var counted = await voting.VoteAsync(request.pack, request.language, request.number, positive);
        if (request.generation == generation) votes = counted;
    }

    public void VotePositive() => Vote(true);

    public void VoteNegative() => Vote(false);

    private void Vote(bool positive)
    {
        if (voteClicked || currentCard == null) return;
        voteClicked = true;
        BackgroundTask.Observe(VoteAsync(positive), world.log, "The vote on " + Describe());
    }

    private void ShowVotes(VoteResult result)
    {
        int total = result.TotalVotes;
        int positivePercent = result.PositivePercentage;
        SetWidth(positiveBar, result.PositivePercentageFloat * BarLength);
        SetWidth(negativeBar, result.NegativePercentageFloat * BarLength);
        voteCount.SetActive(total >= minimumVotes);
        if (total == shownTotal && positivePercent == shownPositive) return;
        shownTotal = total;
        shownPositive = positivePercent;
        voteCountText.text = total.ToString(CultureInfo.InvariantCulture);
        if (votesLabel != null) votesLabel.count = total;
        positiveText.text = positivePercent.ToString(CultureInfo.InvariantCulture) + "%";
        negativeText.text = result.NegativePercentage.ToString(CultureInfo.InvariantCulture) + "%";
        world.log.Info($"Votes on {Describe()}: {positiveText.text} positive, {negativeText.text} negative, {total} votes");
    }

    private static void SetWidth(Image bar, float width)
    {
        var rect = bar.rectTransform;
        if (rect == null) return;
        rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
    }

    private Request Capture()
    {
        var card = currentCard ?? throw new InvalidOperationException("The vote panel has no card.");
        return new Request(generation, card.pack.key, selectedLanguage, card.number);
    }

    private string Describe() => currentCard == null ? "no card" : voting.GetKey(currentCard.pack.key, selectedLanguage, currentCard.number);

    private readonly record struct Request(int generation, string pack, string language, int number);
}
