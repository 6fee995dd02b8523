using System.Numerics;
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
        CardsSceneBuilder.Build(world, context);
        MissionsSceneBuilder.Build(world, context);
        TutorialSceneBuilder.Build(world, context);
        EngagementSceneBuilder.Build(world, context);
        VotingSceneBuilder.Build(world, context);
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.objectId = "canvas";
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>();
        var bg = world.CreateObject("Background", canvasObj);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent<Image>().color = new Color(0.12f, 0.35f, 0.24f);
        var title = world.CreateObject("Title", canvasObj);
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 200));
        var label = title.AddComponent<Label>();
        label.text = "Flingdeck";
        label.fontSize = 120;
    }
}
