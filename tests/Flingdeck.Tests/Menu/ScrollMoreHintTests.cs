/*
 * Opens the main menu over a content copy with two rule packs deleted, so that one scroll list
 * fits its view while others overflow, then scrolls the overflowing ones to the end and checks
 * that their arrows go out.
 */
using Flingdeck.Menu;

namespace Flingdeck.Tests.Menu;

public class ScrollMoreHintTests
{
    [Fact]
    public void A_list_longer_than_its_view_shows_the_arrow_until_it_is_scrolled_to_the_end()
    {
        // One rule pack fits its list (it shows one row), so one list has no arrow.
        using var copy = TestGame.CopyContent();
        File.Delete(Path.Combine(copy.path, "Cards", "rules_party_en.txt"));
        File.Delete(Path.Combine(copy.path, "Cards", "rules_chaos_en.txt"));
        using var g = new TestGame(configure: c => c.contentDir = copy.path);
        g.Step();
        g.Of<MenuPanel>().OnMenuButtonClick();
        g.StepSeconds(1);
        var hints = g.world.FindObjectsOfType<ScrollMoreHint>();
        Assert.NotEmpty(hints);
        // ToList fixes the set before scrolling: a lazy query would run again once the arrows are
        // out, come back empty, and let the last check pass on nothing.
        var overflowing = hints.Where(h => h.hint!.activeSelf).ToList();
        Assert.NotEmpty(overflowing);
        Assert.Contains(hints, h => !h.hint!.activeSelf);
        foreach (var h in overflowing)
        {
            h.scroll!.normalizedPosition = new System.Numerics.Vector2(0, 1);
            h.scroll.velocity = System.Numerics.Vector2.Zero;
        }
        g.Step(2);
        Assert.All(overflowing, h => Assert.False(h.hint!.activeSelf));
    }
}
