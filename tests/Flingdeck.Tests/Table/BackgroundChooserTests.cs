/*
 * Opens the background chooser by tapping its small button, picks a tile and checks that the
 * selection, the button's picture and the table all change together. The chooser is then opened
 * again to compare each tile with the background behind it, and closed by a tap outside. All input
 * goes through real pointer positions taken from the drawn rectangles, so layout and hit testing
 * are covered too.
 */
using System.Numerics;
using Flingdeck.Engine.Rendering;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;

namespace Flingdeck.Tests.Table;

public class BackgroundChooserTests
{
    private static Vector2 Centre(Flingdeck.Engine.GameObject o) => o.GetComponent<RectTransform>()!.rect.center;

    /// <summary>
    /// Two steps follow the release, so the effect of the tap has a further frame to reach the
    /// screen.
    /// </summary>
    private static void Tap(TableGame t, Vector2 at)
    {
        t.Pointer("down", at);
        t.Step();
        t.Pointer("up", at);
        t.Step(2);
    }

    [Fact]
    public void The_small_button_opens_the_chooser_whose_first_tile_picks_the_last_background_and_the_table_shows_it()
    {
        using var t = new TableGame();
        t.Begin();
        var chooser = t.world.FindObjectOfType<SelectBackgroundPanel>()!;
        var bg = t.Of<BackgroundSystem>();
        var table = (SpriteQuad)bg.backgroundRenderer!;
        int n = bg.backgrounds.Count;
        Assert.True(n >= 4);
        // Before anything is tapped the table must already show the selected background.
        Assert.Equal(bg.GetBackgroundSprite(), table.sprite);

        Tap(t, Centre(chooser.menuButton!));
        Assert.True(chooser.panel!.activeSelf);
        Assert.False(chooser.menuButton!.activeSelf);
        var tiles = chooser.panel.Find("Sheet")!.Find("Tiles")!.Children;
        Assert.Equal(n, tiles.Count);

        Tap(t, Centre(tiles[0]));
        // Tiles run in reverse order: tile i selects background n - 1 - i, so with 4 backgrounds
        // tile 0 picks number 3 and tile 3 picks number 0.
        Assert.Equal(n - 1, bg.selectedBackground);
        Assert.False(chooser.panel.activeSelf);
        Assert.Same(bg.backgrounds[n - 1], chooser.menuButtonImage!.sprite);
        Assert.Same(bg.backgrounds[n - 1], table.sprite);

        // Each tile shows the background it selects; a tap on the dimmed table closes without a change.
        Tap(t, Centre(chooser.menuButton));
        for (int i = 0; i < n; i++)
            Assert.Equal(bg.backgrounds[n - 1 - i], tiles[i].Find("Picture")!.GetComponent<Image>()!.sprite);
        // Only the tile of the current background shows its selected frame.
        for (int i = 0; i < n; i++)
            Assert.Equal(i == 0, tiles[i].Find("Selected")!.activeSelf);
        Tap(t, new Vector2(540, 1850));
        Assert.False(chooser.panel.activeSelf);
        // Closing this way keeps the earlier choice.
        Assert.Equal(n - 1, bg.selectedBackground);
    }
}
