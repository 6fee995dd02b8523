using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.Missions;
using Flingdeck.OwnPacks;
using Flingdeck.Players;
using Flingdeck.Presentation;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Scene;

/// <summary>
/// Builds the game's scene: every object, component, setting and button wiring, from the content
/// folder and the configuration. Each subsystem's part of the scene has its own builder.
/// </summary>
public static class SceneBuilder
{
    public static void Build(World world, GameContext context)
    {
        // Updates run in creation order: the event system comes first, so button clicks of a frame are handled
        // before any game component reads the frame's UI state.
        var events = world.CreateObject("UiEventSystem");
        events.objectId = "uieventsystem";
        events.AddComponent<UiEventSystem>();
        // Tab and Enter for every button; its ring lies above every panel.
        var focus = events.AddComponent<KeyboardFocus>();
        focus.ring = FocusRing(world);
        CardsSceneBuilder.Build(world, context);
        // The menu before the missions: they fill the menu's "MissionsList" container.
        MenuSceneBuilder.Build(world, context);
        // After the dealer (its own packs go under it) and the menu (its My packs button).
        OwnPacksSceneBuilder.Build(world, context);
        MissionsSceneBuilder.Build(world, context);
        TutorialSceneBuilder.Build(world, context);
        EngagementSceneBuilder.Build(world, context);
        VotingSceneBuilder.Build(world, context);
        TableSceneBuilder.Build(world, context);
        PlayersSceneBuilder.Build(world, context);
        // After the players (whose roster the phones fill), before the composition that places its table widgets.
        PhonesSceneBuilder.Build(world, context);
        // Last of the table's parts: it gives every table widget its place.
        TableCompositionBuilder.Build(world);
        Connect(world);
        RegisterPanels(world);
    }

    /// <summary>
    /// The ties between systems of different builders, once everything exists: the menu takes the table's card
    /// object and shows the dealer's packs; who follows a language change and in which order (the dealer deals
    /// in the new language, then the menu lists its packs, the mission list and the push topic follow); the
    /// dealer's card filters and run start; what the idle help hint waits for; and the terms page the statistics
    /// show. A scene of some builders only (the dealer's alone) is connected here too: what it lacks is left out.
    /// </summary>
    public static void Connect(World world)
    {
        var localization = One<LocalizationSystem>(world);
        var dealer = One<CardSystem>(world);
        var menu = One<MenuPanel>(world);
        var missions = One<MenuPanelWeeklyMissions>(world);
        var notifications = One<NotificationSystem>(world);
        if (menu != null)
        {
            menu.cardInteraction ??= One<CardInteraction>(world);
            if (menu.cardInteraction == null) world.log.Warning("The scene has no card on the table; the menu opens and closes without one.");
            if (dealer != null) dealer.packLists = menu;
        }
        if (localization != null)
        {
            localization.followers.Clear();
            foreach (var follower in new ILanguageFollower?[] { dealer, menu, missions, notifications })
                if (follower != null) localization.followers.Add(follower);
        }
        if (dealer != null)
        {
            dealer.cardFilters.Clear();
            foreach (var filter in new ICardFilter?[] { One<IntensitySystem>(world), One<CommunityRatings>(world) })
                if (filter != null) dealer.cardFilters.Add(filter);
            dealer.runStart = One<MiscStateSystem>(world);
        }
        if (One<IntensitySystem>(world) is { } intensity)
        {
            intensity.followers.Clear();
            foreach (var follower in new IIntensityFollower?[] { menu, missions })
                if (follower != null) intensity.followers.Add(follower);
        }
        // The push banner and the table's toast take turns in one place at the top of the table.
        if (One<PushToast>(world) is { } push && One<TableToast>(world) is { } toast)
        {
            push.sharesPlaceWith = toast.banner;
            toast.sharesPlaceWith = push.banner;
        }
        // The players follow the table: each fling passes the turn, a skip deals the card again, the face shows the
        // card's text with the names filled in, and the offer and the skip button give way to the menu.
        if (One<PlayersSystem>(world) is { } players)
        {
            players.table = One<CardInteraction>(world);
            if (players.table == null) world.log.Warning("The scene has no card on the table; a skip changes the card without dealing it again.");
            players.table?.onFling.AddListener(() => players.OnFling(dealer?.currentCard));
            foreach (var face in world.FindObjectsOfType<CardObject>(includeInactive: true)) face.textFor = players.Fill;
            if (One<SkipControl>(world) is { } skip) (skip.card, skip.menu) = (players.table, menu);
            if (One<PlayersOffer>(world) is { } offer)
            {
                offer.menu = menu;
                if (One<TutorialPanel>(world) is { } tutorial) tutorial.playersOffer = offer;
            }
        }
        if (One<MiscStateSystem>(world) is { } stats)
        {
            stats.termsOfUse = One<TermsOfUsePanel>(world);
            stats.helpHintBlockers.Clear();
            foreach (var blocker in new IHelpHintBlocker?[] { menu, One<AlarmPanel>(world), One<Phones.RoomSystem>(world) })
                if (blocker != null) stats.helpHintBlockers.Add(blocker);
        }
    }

    /// <summary>
    /// Every panel that covers the table, in one list (<see cref="ClosablePanels"/>): its layer (its canvas's sorting
    /// order), how to tell that it is open, and how Escape closes it. Panels of one layer keep this order.
    /// </summary>
    private static void RegisterPanels(World world)
    {
        var panels = ClosablePanels.Of(world);
        if (One<MenuPanel>(world) is { } menu)
        {
            panels.Register(MenuKeys.MenuLayer, () => menu.active && !menu.IsClosing, menu.OnPlayClick);
            panels.Register(MenuKeys.SettingsLayer, () => menu.active && menu.SettingsShown, menu.HideSettings);
        }
        if (One<SelectBackgroundPanel>(world) is { } chooser) panels.Register(TableSceneBuilder.ChooserCanvasOrder, () => chooser.active, chooser.Hide);
        // The mission reveal opens from the menu and over it.
        if (One<MissionPanel>(world) is { } mission) panels.Register(MissionsSceneBuilder.PanelSortingOrder, () => mission.active, mission.Hide);
        if (One<OwnPacksPanel>(world) is { } ownPacks) panels.Register(OwnPacksSceneBuilder.PanelSortingOrder, () => ownPacks.IsOpen, ownPacks.Back);
        if (One<PlayersPanel>(world) is { } players) panels.Register(PlayersKeys.PanelLayer, () => players.active, players.Hide);
        if (One<EveningPanel>(world) is { } evening) panels.Register(PlayersKeys.PanelLayer, () => evening.active, evening.Hide);
        // Escape closes the topmost prompt before anything below it. The terms cover the table too, but close
        // only on an explicit "I agree".
        if (One<TermsOfUsePanel>(world) is { } terms) panels.Register(EngagementSceneBuilder.SortingOrder, () => terms.active && !terms.accepted, null);
        if (One<PreRatePanel>(world) is { } preRate) panels.Register(EngagementSceneBuilder.SortingOrder, () => preRate.active, preRate.Hide);
        if (One<RateNowPanel>(world) is { } rateNow) panels.Register(EngagementSceneBuilder.SortingOrder, () => rateNow.active, rateNow.Hide);
        if (One<ContactUsPanel>(world) is { } contact) panels.Register(EngagementSceneBuilder.SortingOrder, () => contact.active, contact.Hide);
        if (One<HelpPanel>(world) is { } help) panels.Register(EngagementSceneBuilder.SortingOrder, () => help.active, help.Hide);
        if (One<AdultsCheckPanel>(world) is { } adults) panels.Register(EngagementSceneBuilder.SortingOrder, () => adults.active, adults.Decline);
    }

    /// <summary>Layer of the keyboard focus ring: above every panel and the toasts, under the log console.</summary>
    public const int FocusRingOrder = 95;

    /// <summary>A ring of four gold bars around a rectangle that the keyboard focus places over the focused button.</summary>
    private static RectTransform FocusRing(World world)
    {
        var canvas = UiFactory.Canvas(world, "FocusCanvas", FocusRingOrder);
        var ring = UiFactory.Node(world, "FocusRing", canvas, out var ringRect);
        const float t = 6;
        foreach (var (name, min, max, offMin, offMax) in new[]
        {
            ("Top", new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, t)),
            ("Bottom", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0, -t), System.Numerics.Vector2.Zero),
            ("Left", new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(t, 0)),
            ("Right", new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-t, 0), System.Numerics.Vector2.Zero),
        })
        {
            var bar = UiFactory.Box(world, name, ring, Theme.Gold, t / 2);
            bar.raycastTarget = false;
            var r = bar.rectTransform!;
            r.anchorMin = min;
            r.anchorMax = max;
            r.offsetMin = offMin;
            r.offsetMax = offMax;
        }
        ring.SetActive(false);
        return ringRect;
    }

    private static T? One<T>(World world) where T : class => world.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault();
}
