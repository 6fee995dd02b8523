using Flingdeck.Engine.Ui;
using Flingdeck.Menu;

namespace Flingdeck.Tests.Menu;

/// <summary>The menu's pack columns show two whole rows of tiles at every window size; a landscape window widens them.</summary>
public sealed class PackRowsTests
{
    [Theory]
    [InlineData(480, 854)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1600, 900)]
    public void Two_rows_of_pack_tiles_show_whole_and_a_landscape_window_widens_them(int width, int height)
    {
        using var g = MenuFixture.Start();
        g.world.screenWidth = width;
        g.world.screenHeight = height;
        MenuFixture.Open(g);
        var menu = MenuFixture.Panel(g);
        foreach (var list in new[] { menu.packParent! }.Concat(menu.extraPackSections.Select(s => s.parent!)))
        {
            var view = list.parent!.GetComponent<ScrollView>() ?? list.parent.parent!.GetComponent<ScrollView>()!;
            var viewRect = view.gameObject.GetComponent<RectTransform>()!.rect;
            var tiles = MenuFixture.Buttons(list).Select(t => t.gameObject.GetComponent<RectTransform>()!.rect).ToList();
            Assert.True(tiles.Count >= 3, $"{list.name} lists only {tiles.Count} packs");
            int whole = tiles.Count(r => r.y >= viewRect.y - 0.5f && r.yMax <= viewRect.yMax + 0.5f);
            Assert.True(whole >= 2, $"{list.name} at {width}×{height}: {whole} whole tile(s) in a view {viewRect.height:0} high");
            // In a window wider than the reference layout, the tiles use the room.
            if ((float)width / height > 1) Assert.True(tiles[0].width > 600, $"{list.name} tiles only {tiles[0].width:0} wide at {width}×{height}");
        }
    }
}
