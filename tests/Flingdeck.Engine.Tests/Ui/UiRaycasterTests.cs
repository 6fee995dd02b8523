/*
 * Checks which graphics a raycast finds under a point and in what order. Each test builds its
 * boxes in LoadScene, in canvas units measured right and down from the top-left corner, then
 * probes single points through HitNames. Whole lists of names are compared, so a missing, extra or
 * misplaced hit fails.
 */
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

public class UiRaycasterTests
{
    private static List<string> HitNames(UiFixture f, float x, float y)
    {
        var hits = new List<Graphic>();
        UiRaycaster.RaycastAll(f.world, new Vector2(x, y), hits);
        return hits.Select(h => h.name).ToList();
    }

    [Fact]
    public void Hits_come_topmost_first_by_sorting_order_then_drawing_order()
    {
        var f = new UiFixture();
        f.world.LoadScene(() =>
        {
            var top = f.Canvas(5);
            var bottom = f.Canvas(0);
            var panel = f.Box(bottom, "panel", 0, 0, 500, 500);
            f.Box(panel.gameObject, "child", 10, 10, 100, 100);
            f.Box(bottom, "later-sibling", 50, 50, 100, 100);
            f.Box(top, "overlay", 0, 0, 200, 200);
            f.Box(bottom, "elsewhere", 600, 600, 10, 10);
            var text = f.Box(bottom, "not-a-target", 0, 0, 500, 500);
            text.raycastTarget = false;
        });
        // Four targets contain (60, 60). The overlay's canvas has sorting order 5 and beats order
        // 0; there, later-sibling (50..150) is drawn after panel and its child, and a child after
        // its parent. The box that is not a raycast target also covers the point but is left out.
        Assert.Equal(["overlay", "later-sibling", "child", "panel"], HitNames(f, 60, 60));
        Assert.Equal(["panel"], HitNames(f, 300, 300));
        Assert.Empty(HitNames(f, 900, 900));
    }

    [Fact]
    public void Groups_that_do_not_block_masks_and_scale_limit_what_is_hit()
    {
        var f = new UiFixture();
        CanvasGroup group = null!;
        Image scaled = null!;
        f.world.LoadScene(() =>
        {
            var canvas = f.Canvas();
            var under = f.Box(canvas, "under", 0, 0, 1000, 1000);
            var groupBox = f.Box(canvas, "grouped", 0, 0, 300, 300);
            group = groupBox.gameObject.AddComponent<CanvasGroup>();
            f.Box(groupBox.gameObject, "grouped-child", 0, 0, 100, 100);
            var viewport = f.Box(canvas, "viewport", 400, 0, 200, 200);
            viewport.gameObject.AddComponent<RectMask>();
            f.Box(viewport.gameObject, "clipped", 0, 150, 200, 200);
            scaled = f.Box(canvas, "scaled", 700, 0, 200, 200);
        });
        Assert.Equal(["grouped-child", "grouped", "under"], HitNames(f, 50, 50));
        group.blocksRaycasts = false;
        Assert.Equal(["under"], HitNames(f, 50, 50));

        // The clipped box spans 150..350 down, but its parent's mask ends at 200: 190 hits it, 250
        // does not.
        Assert.Equal(["clipped", "viewport", "under"], HitNames(f, 450, 190));
        Assert.Equal(["under"], HitNames(f, 450, 250));

        // Scaled to half about its centre: 750..850 across, 50..150 down.
        scaled.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        scaled.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(["scaled", "under"], HitNames(f, 800, 100));
        Assert.Equal(["under"], HitNames(f, 710, 10));
        // 860 lies within the unscaled width (700..900) but outside the scaled one.
        Assert.Equal(["under"], HitNames(f, 860, 100));
        scaled.gameObject.SetActive(false);
        Assert.Equal(["under"], HitNames(f, 800, 100));
    }
}
