using Flingdeck.App;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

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
        MenuSceneBuilder.Connect(world);
    }
}
