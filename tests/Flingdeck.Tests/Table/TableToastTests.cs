/*
 * Checks the toast from the outside: a message goes in through TableToast.Show, a frame is
 * stepped, and the toast found in the world is examined. One test follows its colour, layer and
 * timing above the open menu. The other lets it and the PushToast replace each other, in both
 * directions. Times are taken from the toast's own secondsShown, so the tests hold if that
 * duration changes.
 */
using Flingdeck.Engine.Ui;
using Flingdeck.Menu;
using Flingdeck.Scene;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Table;

/// <summary>The table's toast: shown through its one entry point, over any panel, coloured by kind, gone after its time.</summary>
public sealed class TableToastTests
{
    [Theory]
    [InlineData(ToastKind.Success, "#2FB380FF")]
    [InlineData(ToastKind.Error, "#FF5A5FFF")]
    [InlineData(ToastKind.Info, "#FFC93CFF")]
    public void A_message_shows_over_the_open_menu_in_its_kind_s_colour_and_goes_after_its_time(ToastKind kind, string markColour)
    {
        using var t = new TableGame();
        t.Begin();
        t.world.FindObjectOfType<MenuPanel>()!.OnMenuButtonClick();
        t.StepSeconds(1);

        Assert.True(TableToast.Show(t.world, "Imported \"Solo\": 1 card", kind));
        t.Step();
        var toast = t.world.FindObjectOfType<TableToast>()!;
        Assert.True(toast.banner!.activeInHierarchy);
        Assert.Equal("Imported \"Solo\": 1 card", toast.messageText!.text);
        Assert.Equal(Color.FromHex(markColour), toast.mark!.color);
        Assert.True(toast.messageText.layout.fits);
        // Above the open menu, so it is seen whatever covers the table.
        var canvas = toast.gameObject.parent!.GetComponent<Canvas>()!;
        Assert.True(canvas.sortingOrder > MenuSceneBuilder.MenuSortingOrder);

        t.StepSeconds(toast.secondsShown - 0.5);
        Assert.True(toast.IsShowing);
        // A newer message replaces the one on screen and starts the time again.
        TableToast.Show(t.world, "second", ToastKind.Info);
        // Shows that the second message restarted the time: if secondsShown were 4, about 7
        // seconds would have passed since the first message, well beyond its end, but only 3.5
        // since the second.
        t.StepSeconds(toast.secondsShown - 0.5);
        Assert.True(toast.IsShowing);
        Assert.Equal("second", toast.messageText.text);
        // Goes half a second past the second message's time.
        t.StepSeconds(1);
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void The_push_banner_and_the_toast_take_turns_in_their_place()
    {
        using var t = new TableGame();
        t.Begin();
        var toast = t.world.FindObjectOfType<TableToast>()!;
        var push = t.world.FindObjectOfType<PushToast>()!;
        TableToast.Show(t.world, "Pack imported", ToastKind.Success);
        t.Step();
        push.Show("News", "A new pack is out");
        t.Step();
        Assert.True(push.IsShowing);
        Assert.False(toast.IsShowing);
        // The same message is shown again, now to check the other direction: the toast must take
        // the place back from the push banner.
        TableToast.Show(t.world, "Pack imported", ToastKind.Success);
        t.Step();
        Assert.True(toast.IsShowing);
        Assert.False(push.IsShowing);
    }
}
