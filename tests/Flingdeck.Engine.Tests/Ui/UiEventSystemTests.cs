/*
 * Checks how pointer events become clicks, hover and press states, drags and wheel scrolling. Each
 * test passes timed events to ButtonScene or ScrollScene, which build the scene, and then steps
 * the host to moments between those events to look at the state. Times count from the start of the
 * scene, and consecutive steps add up, so changing one step shifts all later checks in that test.
 */
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

public class UiEventSystemTests
{
    private static InputEvent Down(double t, float x, float y) => new(t, "down", x, y);
    private static InputEvent Move(double t, float x, float y) => new(t, "move", x, y);
    private static InputEvent Up(double t, float x, float y) => new(t, "up", x, y);

    /// <summary>A scene with an event system and one button at (100,100)-(300,200); returns the click count holder.</summary>
    private static (UiFixture f, Button button, List<int> clicks) ButtonScene(params InputEvent[] events)
    {
        var f = new UiFixture(events);
        Button button = null!;
        var clicks = new List<int>();
        f.world.LoadScene(() =>
        {
            f.world.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = f.Canvas();
            var img = f.Box(canvas, "button", 100, 100, 200, 100);
            button = img.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => clicks.Add(1));
            // A box without a button, so that a press or release can land on something that is not
            // clickable.
            f.Box(canvas, "elsewhere", 500, 500, 100, 100);
        });
        return (f, button, clicks);
    }

    [Theory]
    [InlineData(150, 150, 250, 180, 1)] // press and release over the button
    [InlineData(150, 150, 550, 550, 0)] // released over something else
    [InlineData(150, 150, 900, 900, 0)] // released over nothing
    [InlineData(550, 550, 150, 150, 0)] // pressed elsewhere, released over the button
    public void A_click_is_a_press_and_a_release_over_the_same_button(float px, float py, float rx, float ry, int expected)
    {
        // The pointer moves to the release point before the button comes up, as a real pointer
        // would.
        var (f, _, clicks) = ButtonScene(Down(0.1, px, py), Move(0.2, rx, ry), Up(0.3, rx, ry));
        f.host.StepSeconds(0.5);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void The_button_is_pressed_while_held_and_hovered_under_the_pointer()
    {
        var (f, button, clicks) = ButtonScene(Move(0.05, 150, 150), Down(0.1, 150, 150), Up(0.3, 150, 150));
        // Stops at 0.07 s, between the move at 0.05 and the press at 0.1: hovered but not yet
        // pressed.
        f.host.StepSeconds(0.07);
        Assert.True(button.hovered);
        Assert.False(button.pressed);
        // Now at 0.17 s, inside the hold. A click must wait for the release, so none is counted
        // yet.
        f.host.StepSeconds(0.1);
        Assert.True(button.pressed);
        Assert.Empty(clicks);
        f.host.StepSeconds(0.2);
        Assert.False(button.pressed);
        Assert.Single(clicks);
        // The release does not move the pointer, so it is still over the button.
        Assert.True(f.world.FindObjectOfType<UiEventSystem>()!.IsPointerOverUi);
    }

    /// <summary>A viewport of 600 units over content of 2000 units, with a button on the content.</summary>
    private static (UiFixture f, ScrollView view, RectTransform content, List<int> clicks) ScrollScene(params InputEvent[] events)
    {
        var f = new UiFixture(events);
        ScrollView view = null!;
        RectTransform content = null!;
        var clicks = new List<int>();
        f.world.LoadScene(() =>
        {
            f.world.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = f.Canvas();
            var viewport = f.Box(canvas, "viewport", 0, 200, 1080, 600);
            viewport.gameObject.AddComponent<RectMask>();
            view = viewport.gameObject.AddComponent<ScrollView>();
            var contentObj = f.world.CreateObject("content", viewport.gameObject);
            content = contentObj.AddComponent<RectTransform>();
            // Anchored to the viewport's top edge and stretched across its width, so
            // anchoredPosition.Y is 0 at the top and negative once scrolled down.
            content.anchorMin = Vector2.Zero;
            content.anchorMax = new Vector2(1, 0);
            content.offsetMin = Vector2.Zero;
            content.offsetMax = new Vector2(0, 2000);
            content.pivot = new Vector2(0.5f, 0); // the top edge: the scroll position is the content's top
            view.content = content;
            for (int i = 0; i < 10; i++)
            {
                var row = f.Box(contentObj, "row" + i, 0, 0, 1080, 180);
                var b = row.gameObject.AddComponent<Button>();
                b.onClick.AddListener(() => clicks.Add(1));
            }
            // The layout replaces the height of 2000 set above with that of its rows: 10 · 180 + 9
            // · 20 = 1980. The view can therefore scroll by 1980 − 600 = 1380 units.
            var layout = contentObj.AddComponent<VerticalLayout>();
            layout.spacing = 20;
        });
        return (f, view, content, clicks);
    }

    [Fact]
    public void A_dragged_scroll_view_follows_the_pointer_then_coasts_and_comes_to_rest_within_its_ends()
    {
        var events = new List<InputEvent> { Down(0.1, 500, 700) };
        // 300 units upwards over 0.15 s, then let go while moving.
        for (int i = 1; i <= 9; i++) events.Add(Move(0.1 + i / 60.0, 500, 700 - i * 300 / 9f));
        events.Add(Up(0.1 + 10 / 60.0, 500, 400));
        var (f, view, content, clicks) = ScrollScene([.. events]);
        var began = 0;
        var ended = 0;
        view.onBeginDrag.AddListener(() => began++);
        view.onEndDrag.AddListener(() => ended++);

        f.host.Step(11); // 60 frames a second: the press came in frame 6, the fifth move in frame 11
        Assert.True(view.dragging);
        // Five moves have been handled, so the content stands at about −166.7, level with the
        // pointer.
        Assert.Equal(-5 * 300 / 9f, content.anchoredPosition.Y, 1f);
        f.host.Step(5);
        Assert.False(view.dragging);
        float atRelease = content.anchoredPosition.Y;
        // Released at −300; the frame of the release already coasts one step (about 30 units).
        Assert.InRange(atRelease, -340f, -300f);
        // The drag ran at 33.3 units per frame, about 2000 a second. The looser bound leaves room
        // for how the speed is measured; negative means upwards.
        Assert.True(view.velocity.Y < -1000, $"velocity {view.velocity.Y}");

        f.host.StepSeconds(0.2);
        Assert.True(content.anchoredPosition.Y < atRelease - 200, $"coasted to {content.anchoredPosition.Y}");
        f.host.StepSeconds(6);
        Assert.Equal(Vector2.Zero, view.velocity);
        float y = content.anchoredPosition.Y;
        // −1380 shows the last row at the bottom of the viewport and 0 the first at its top; half
        // a unit is allowed at the lower end.
        Assert.InRange(y, -(1980 - 600) - 0.5f, 0);
        Assert.Equal((1, 1), (began, ended));
        // Press and release fall on the same row, because the content moved along with the
        // pointer. Only the drag itself keeps this from counting as a click.
        Assert.Empty(clicks);
        Assert.Equal(1980, content.rect.height, 0.01f);
    }

    [Fact]
    public void A_view_flung_past_its_end_springs_back_to_the_end()
    {
        // Drags downwards from the top position, where there is nothing more to show, so the
        // content is pulled past its upper end.
        var (f, view, content, _) = ScrollScene(Down(0.1, 500, 400), Move(0.15, 500, 600), Up(0.2, 500, 800));
        // Stops just after the release at 0.2 s, while the content is still beyond the end; a
        // positive Y means a gap above the first row.
        f.host.StepSeconds(0.21);
        Assert.True(content.anchoredPosition.Y > 0);
        f.host.StepSeconds(3);
        Assert.Equal(0, content.anchoredPosition.Y, 0.5f);
        Assert.Equal(Vector2.Zero, view.velocity);
    }

    [Fact]
    public void A_disabled_view_keeps_its_content_still_and_the_wheel_scrolls_within_the_ends()
    {
        // The wheel events come at 0.3 and 0.4 s, and the steps below end at 0.31 and 0.41 s, so
        // each is checked alone.
        var (f, view, content, clicks) = ScrollScene(Down(0.1, 500, 400), Up(0.15, 500, 400),
            new InputEvent(0.3, "move", 500, 500), new InputEvent(0.3, "wheel", amount: -2), new InputEvent(0.4, "wheel", amount: 5));
        f.host.StepSeconds(0.2);
        Assert.Single(clicks); // a tap on a row inside the view is still a click
        // Gives the view a speed that would move the content at once if the view were enabled, so
        // standing still proves that disabling stops the coasting.
        view.velocity = new Vector2(0, -2000);
        view.enabled = false;
        f.host.StepSeconds(0.05);
        Assert.Equal(0, content.anchoredPosition.Y);
        view.enabled = true;
        // Clears whatever speed is left, so that the wheel alone accounts for the next position.
        view.velocity = Vector2.Zero;
        f.host.StepSeconds(0.06);
        // Two notches down move the content by 120, or 60 units a notch.
        Assert.Equal(-120, content.anchoredPosition.Y, 0.01f);
        f.host.StepSeconds(0.1);
        // Five notches up would lead to −120 + 300 = 180, past the top, so the position is held at
        // 0.
        Assert.Equal(0, content.anchoredPosition.Y, 0.01f);
    }
}
