using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.Missions;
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
        // Last of the table's parts: it gives every table widget its place.
        TableCompositionBuilder.Build(world);
        MenuSceneBuilder.Connect(world);
        Connect(world);
    }

    /// <summary>
    /// The ties between systems of different builders, once everything exists: who follows a language change
    /// and in which order (the dealer deals in the new language, then the menu lists its packs, the mission list
    /// and the push topic follow), and what the idle help hint waits for.
    /// </summary>
    private static void Connect(World world)
    {
        var localization = One<LocalizationSystem>(world);
        var dealer = One<CardSystem>(world);
        var menu = One<MenuPanel>(world);
        var missions = One<MenuPanelWeeklyMissions>(world);
        var notifications = One<NotificationSystem>(world);
        if (localization != null)
        {
            localization.followers.Clear();
            foreach (var follower in new ILanguageFollower?[] { dealer, menu, missions, notifications })
                if (follower != null) localization.followers.Add(follower);
        }
        // After the intensity choice, which the dealer's own folder gave it.
        if (dealer != null && One<CommunityRatings>(world) is { } ratings) dealer.cardFilters.Add(ratings);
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
        if (One<MiscStateSystem>(world) is { } stats)
        {
            stats.termsOfUse = One<TermsOfUsePanel>(world);
            stats.helpHintBlockers.Clear();
            foreach (var blocker in new IHelpHintBlocker?[] { menu, One<AlarmPanel>(world) })
                if (blocker != null) stats.helpHintBlockers.Add(blocker);
        }
    }

    private static T? One<T>(World world) where T : class => world.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault();
}
