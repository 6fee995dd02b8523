using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Voting;

namespace Flingdeck.Scene;

/// <summary>
/// Community voting and push messages: the backend connection, the voting store, the notification
/// preference, the vote area under the card and the banner that shows arriving push messages.
/// Object and component identities are fixed here: they are the save keys.
/// </summary>
public static class VotingSceneBuilder
{
    public const string BackendObjectId = "backendhandler";
    public const string VotingObjectId = "votingsystem";
    public const string NotificationsObjectId = "notificationsystem";
    public const string RatingsObjectId = "communityratings";
    public const int PanelSortingOrder = 10;
    public const int ToastSortingOrder = 90;

    public static void Build(World world, GameContext context)
    {
        Build(world, context.online?.services, context.config.disableVoting, context.content.tuning.voting);
        BuildRatings(world, context.content.tuning.ratings);
    }

    /// <summary>The community ratings: the votes of whole packs, fetched once a session, that may shape the deck.</summary>
    public static CommunityRatings BuildRatings(World world, RatingsTuning tuning)
    {
        var obj = world.CreateObject("CommunityRatings");
        obj.objectId = RatingsObjectId;
        var ratings = obj.AddComponent<CommunityRatings>();
        ratings.componentId = nameof(CommunityRatings);
        ratings.minimumVotes = tuning.minimumVotes;
        ratings.poorShare = tuning.poorShare;
        ratings.favouritesShare = tuning.favouritesShare;
        ratings.wilsonZ = tuning.wilsonZ;
        BuildFavourites(world, ratings);
        return ratings;
    }

    public static string FavouritesKey(CardType type) => "favourites_" + type.ToString().ToLowerInvariant();

    /// <summary>
    /// One "Community favourites" pack per regular type, drawing on the shipped packs of its type listed in the
    /// menu (never on own packs, whose cards stay on the device), at the end of the dealer's packs. Made after those
    /// packs, so their cards are loaded before its own (first-frame steps run in creation order).
    /// </summary>
    private static void BuildFavourites(World world, CommunityRatings ratings)
    {
        if (world.FindObjectOfType<CardSystem>() is not { } dealer) return;
        var shipped = dealer.gameObject.GetComponentsInChildren<CardPack>().Where(p => p.borrowedCards == null && !p.ownPack && p.ShowInMenu).ToList();
        foreach (var (type, art, color) in new[] { (CardType.Truth, "star", "#7A5A00FF"), (CardType.Dare, "heart", "#8C1A4BFF") })
        {
            var key = FavouritesKey(type);
            var obj = world.CreateObject("Pack " + key, dealer.gameObject);
            obj.objectId = CardsSceneBuilder.PackObjectId(key);
            var pack = obj.AddComponent<CardPack>();
            pack.componentId = nameof(CardPack);
            pack.key = key;
            pack.type = type;
            pack.art = new Sprite("icon:" + art);
            pack.hideInMenu = true;
            pack.textColor = Color.FromHex(color);
            var favourites = obj.AddComponent<FavouritesPack>();
            favourites.componentId = nameof(FavouritesPack);
            favourites.pack = pack;
            favourites.sources = shipped.FindAll(p => p.type == type);
            ratings.favouriteSources.AddRange(favourites.sources);
        }
    }

    /// <param name="services">The backend; null for a run without online services.</param>
    public static void Build(World world, OnlineServices? services, bool disableVoting, VotingTuning tuning)
    {
        var toast = BuildToast(world, tuning);

        var backendObj = world.CreateObject("BackendHandler");
        backendObj.objectId = BackendObjectId;
        var backend = backendObj.AddComponent<BackendHandler>();
        backend.disableVoting = disableVoting;
        backend.services = services;
        backend.toast = toast;

        var votingObj = world.CreateObject("VotingSystem");
        votingObj.objectId = VotingObjectId;
        var voting = votingObj.AddComponent<VotingSystem>();
        voting.componentId = nameof(VotingSystem);
        voting.votingEnabled = tuning.votingEnabledAtFirstRun;
        voting.questionsToPreload = tuning.questionsToPreload;

        var notificationsObj = world.CreateObject("NotificationSystem");
        notificationsObj.objectId = NotificationsObjectId;
        var notifications = notificationsObj.AddComponent<NotificationSystem>();
        notifications.componentId = nameof(NotificationSystem);

        BuildPanel(world, tuning);
    }

    /// <summary>
    /// The vote area, right under the resting card (which ends about 408 units below the layout's centre) and
    /// above the table's fling hint at the bottom edge.
    /// </summary>
    private static void BuildPanel(World world, VotingTuning tuning)
    {
        var canvas = UiFactory.Canvas(world, "VoteCanvas", PanelSortingOrder);
        var holder = UiFactory.Node(world, "CardVotePanel", canvas, out var holderRect);
        holderRect.Stretch();

        var wrapper = UiFactory.Node(world, "ButtonWrapper", holder, out var wrapperRect);
        wrapperRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 432), new Vector2(900, 300), new Vector2(0.5f, 0));
        var backdrop = UiFactory.Box(world, "Backdrop", wrapper, Theme.NightPanel, Theme.Radius);
        backdrop.rectTransform!.Stretch();
        backdrop.raycastTarget = false;

        var question = UiFactory.Text(world, "Question", wrapper, "", Theme.BodySize, Theme.White, TextAlignment.Left, bold: true);
        question.rectTransform!.anchorMin = new Vector2(0, 0);
        question.rectTransform.anchorMax = new Vector2(1, 0);
        question.rectTransform.offsetMin = new Vector2(44, 18);
        question.rectTransform.offsetMax = new Vector2(-300, 84);
        EngagementSceneBuilder.Localize(question, "VOTE_QUESTION");

        var buttons = UiFactory.Node(world, "Buttons", wrapper, out var buttonsRect);
        buttonsRect.Stretch(0, 96, 0, 16);
        // Two round 176-unit buttons, centred side by side in the 188-unit row.
        var thumbs = UiFactory.Row(buttons, 124, centre: true);
        thumbs.paddingTop = thumbs.paddingBottom = 6;
        var up = UiFactory.IconButton(world, "ThumbUp", buttons, "ui:thumbup", Theme.Rule, Theme.White, () => world.Registered<CardVotePanel>()!.VotePositive());
        up.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(176, 176), Vector2.Zero);
        var down = UiFactory.IconButton(world, "ThumbDown", buttons, "ui:thumbdown", Theme.Accent, Theme.White, () => world.Registered<CardVotePanel>()!.VoteNegative());
        down.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(176, 176), Vector2.Zero);

        var result = UiFactory.Node(world, "ResultInfo", wrapper, out var resultRect);
        resultRect.Stretch(0, 96, 0, 16);
        // The two share rows, stacked and centred in the 188-unit area.
        UiFactory.Stack(result, 12, top: 8);
        var positiveBar = ResultRow(world, result, "Positive", "ui:thumbup", Theme.Rule, out var positiveText);
        var negativeBar = ResultRow(world, result, "Negative", "ui:thumbdown", Theme.Accent, out var negativeText);

        // The count sits in the question's line, at its right end, outside the rows' stack.
        var count = UiFactory.Overlay(UiFactory.Node(world, "VoteCount", result, out var countRect));
        countRect.anchorMin = new Vector2(1, 0);
        countRect.anchorMax = new Vector2(1, 0);
        countRect.offsetMin = new Vector2(-290, -78);
        countRect.offsetMax = new Vector2(-44, -12);
        var countText = UiFactory.Text(world, "Count", count, "0", Theme.SmallSize, Theme.Gold, TextAlignment.Right, bold: true);
        countText.rectTransform!.anchorMin = new Vector2(0, 0);
        countText.rectTransform.anchorMax = new Vector2(0.4f, 1);
        countText.rectTransform.offsetMin = Vector2.Zero;
        countText.rectTransform.offsetMax = new Vector2(-6, 0);
        var votesLabel = UiFactory.Text(world, "VotesLabel", count, "", Theme.SmallSize, Theme.Muted, TextAlignment.Left);
        votesLabel.rectTransform!.anchorMin = new Vector2(0.4f, 0);
        votesLabel.rectTransform.anchorMax = new Vector2(1, 1);
        votesLabel.rectTransform.offsetMin = new Vector2(6, 0);
        votesLabel.rectTransform.offsetMax = Vector2.Zero;
        var votesWord = EngagementSceneBuilder.Localize(votesLabel, "VOTES_LABEL");

        var panel = holder.AddComponent<CardVotePanel>();
        panel.minimumVotes = tuning.minimumVotes;
        panel.buttonWrapper = wrapper;
        panel.buttons = buttons;
        panel.resultInfo = result;
        panel.voteCount = count;
        panel.voteCountText = countText;
        panel.votesLabel = votesWord;
        panel.positiveText = positiveText;
        panel.negativeText = negativeText;
        panel.positiveBar = positiveBar;
        panel.negativeBar = negativeBar;
        // Hidden until the panel knows what to show.
        wrapper.SetActive(false);
        result.SetActive(false);
    }

    /// <summary>One side's row: its thumb, a bar that grows from the left over a faint track of the full length, and the share.</summary>
    private static Image ResultRow(World world, GameObject parent, string name, string icon, Color fill, out Label percent)
    {
        var row = UiFactory.Slot(world, name + "Row", parent, 80);
        var thumb = UiFactory.Picture(world, "Thumb", row, icon, fill);
        thumb.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(68, 68));
        var track = UiFactory.Box(world, "Track", row, new Color(1, 1, 1, 0.12f), 26);
        track.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(CardVotePanel.BarLength, 52), new Vector2(0, 0.5f));
        track.raycastTarget = false;
        var bar = UiFactory.Box(world, name + "Bar", row, fill, 26);
        bar.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(0, 52), new Vector2(0, 0.5f));
        bar.raycastTarget = false;
        percent = UiFactory.Text(world, name + "Percent", row, "0%", Theme.HeadingSize, Theme.White, TextAlignment.Left, bold: true);
        percent.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(670, 0), new Vector2(200, 80), new Vector2(0, 0.5f));
        return bar;
    }

    /// <summary>The push-message banner at the top of the screen, above every panel.</summary>
    private static PushToast BuildToast(World world, VotingTuning tuning)
    {
        var canvas = UiFactory.Canvas(world, "ToastCanvas", ToastSortingOrder);
        var holder = UiFactory.Node(world, "PushToast", canvas, out var holderRect);
        holderRect.Stretch();
        var banner = UiFactory.Box(world, "Banner", holder, Theme.NightPanel, Theme.Radius);
        banner.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(980, 230), new Vector2(0.5f, 0));
        banner.raycastTarget = false;
        var title = UiFactory.Text(world, "Title", banner.gameObject, "", Theme.BodySize, Theme.Gold, TextAlignment.Left, bold: true);
        title.rectTransform!.anchorMin = new Vector2(0, 0);
        title.rectTransform.anchorMax = new Vector2(1, 0);
        title.rectTransform.offsetMin = new Vector2(44, 24);
        title.rectTransform.offsetMax = new Vector2(-44, 84);
        var body = UiFactory.Text(world, "Body", banner.gameObject, "", Theme.SmallSize + 4, Theme.White, TextAlignment.TopLeft);
        body.rectTransform!.Stretch(44, 92, 44, 20);
        var toast = holder.AddComponent<PushToast>();
        toast.secondsShown = tuning.toastSeconds;
        toast.banner = banner.gameObject;
        toast.titleText = title;
        toast.bodyText = body;
        banner.gameObject.SetActive(false);
        return toast;
    }
}
