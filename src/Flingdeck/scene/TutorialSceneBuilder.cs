using System.Numerics;
using Flingdeck.App;
using Flingdeck.Engagement;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Scene;

/// <summary>
/// The tutorial's three hint bubbles: fling the card, open the menu, vote. Each lies where it covers no panel
/// the player must read or press: the first above the card (clear of the vote panel below it), the second
/// beside the menu button, the third above the vote buttons it points at.
/// </summary>
public static class TutorialSceneBuilder
{
    public const int SortingOrder = 25;

    public static void Build(World world, GameContext context)
    {
        var canvas = UiFactory.Canvas(world, "TutorialCanvas", SortingOrder);
        var holder = world.CreateObject("TutorialPanel", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var tutorial = holder.AddComponent<TutorialPanel>();
        // The thresholds are copied once, so a later change to the tuning object does not reach
        // this panel.
        var tuning = context.content.tuning.tutorial;
        tutorial.secondsToShowStep1 = tuning.secondsToShowStep1;
        tutorial.cardsToShowStep2 = tuning.cardsToShowStep2;
        tutorial.cardsToEnableVoting = tuning.cardsToEnableVoting;

        // An anchor Y of 0 is the parent's top and offsets grow downwards: 390 lies below the top
        // edge, while the third bubble's -640 is measured up from the bottom.
        tutorial.step1 = Bubble(world, canvas, "TutorialStep1", "TUTORIAL_STEP1", "icon:spark",
            anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 390), pointer: PointerSide.None);
        tutorial.step2 = Bubble(world, canvas, "TutorialStep2", "TUTORIAL_STEP2", "ui:menu",
            anchor: new Vector2(0f, 0f), position: new Vector2(400, 310), pointer: PointerSide.TopLeft);
        tutorial.step3 = Bubble(world, canvas, "TutorialStep3", "TUTORIAL_STEP3", "ui:thumbup",
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -640), pointer: PointerSide.Bottom, withButton: true);
    }

    private enum PointerSide { None, TopLeft, Bottom }

    private static GameObject Bubble(World world, GameObject canvas, string name, string key, string icon, Vector2 anchor, Vector2 position,
        PointerSide pointer, bool withButton = false)
    {
        var bubble = UiFactory.Box(world, name, canvas, Theme.Paper, 40);
        bubble.raycastTarget = withButton;
        float height = withButton ? 330 : 220;
        bubble.rectTransform!.Place(anchor, position, new Vector2(760, height));
        var badge = UiFactory.Box(world, "Badge", bubble.gameObject, Theme.Accent, 999);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(new Vector2(0, 0), new Vector2(100, 110), new Vector2(120, 120));
        UiFactory.Picture(world, "Icon", badge.gameObject, icon, Theme.White).rectTransform!.Stretch(26, 26, 26, 26);
        var text = UiFactory.Text(world, "Text", bubble.gameObject, "", Theme.BodySize, Theme.Ink, TextAlignment.Left, bold: true);
        text.rectTransform!.Stretch(190, 24, 36, withButton ? 130 : 24);
        EngagementSceneBuilder.Localize(text, key);
        if (pointer != PointerSide.None)
        {
            var tip = UiFactory.Box(world, "Pointer", bubble.gameObject, Theme.Paper, 8);
            tip.raycastTarget = false;
            tip.transform.SetRotationZ(45);
            // Top left: on the top edge, right under the menu button it points at (and inside the window).
            tip.rectTransform!.Place(pointer == PointerSide.TopLeft ? new Vector2(0, 0) : new Vector2(0.5f, 1),
                pointer == PointerSide.TopLeft ? new Vector2(80, 0) : new Vector2(0, 10),
                pointer == PointerSide.TopLeft ? new Vector2(48, 48) : new Vector2(60, 60));
        }
        if (pointer == PointerSide.TopLeft)
        {
            // Beside the menu button (a narrow table's top bar) the bubble points left at it; the table's
            // composition shows the tip that fits the place the bubble takes.
            var side = UiFactory.Box(world, "PointerLeft", bubble.gameObject, Theme.Paper, 8);
            side.raycastTarget = false;
            side.transform.SetRotationZ(45);
            side.rectTransform!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48));
            side.gameObject.SetActive(false);
        }
        if (withButton)
        {
            var b = UiFactory.Button(world, "GotIt", bubble.gameObject, "", Theme.Accent, Theme.White, () => world.Registered<TutorialPanel>()!.Step3Done(), out var label);
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-180, -75), new Vector2(300, 100));
            EngagementSceneBuilder.Localize(label, "TUTORIAL_GOT_IT");
        }
        bubble.gameObject.SetActive(false);
        return bubble.gameObject;
    }
}
