/*
 * Runs the headless game at four window sizes and maps the resting card's projected corners back
 * through the canvas fit, so one set of expected numbers serves each window. The same run then
 * drags the card by pointer events given in layout units.
 */
using System.Numerics;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Ui;
using Flingdeck.Scene;

namespace Flingdeck.Tests.Table;

public class TableLayoutTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(900, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void The_resting_card_covers_the_same_part_of_the_reference_layout_in_any_window(int width, int height)
    {
        using var t = new TableGame();
        t.world.screenWidth = width;
        t.world.screenHeight = height;
        t.UntilResting();
        t.StepSeconds(1);
        var cam = Camera.Main(t.world)!;
        var (scale, ox, oy) = CanvasScaler.Fit(width, height);
        // Inverse of the canvas fit: takes off the window offset, then divides by the scale.
        Vector2 Layout(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return new Vector2((s.X - ox) / scale, (s.Y - oy) / scale);
        }
        var half = TableSceneBuilder.CardSize / 2;
        var topLeft = Layout(new Vector3(-half.X, half.Y, 0));
        var bottomRight = Layout(new Vector3(half.X, -half.Y, 0));
        // About 572 × 817 reference units around the layout's centre, whatever the window.
        Assert.InRange(topLeft.X, 250, 258);
        Assert.InRange(bottomRight.X, 822, 830);
        Assert.InRange(topLeft.Y, 548, 556);
        Assert.InRange(bottomRight.Y, 1364, 1372);

        // A drag in layout units still takes the card along.
        t.Pointer("down", new Vector2(540, 960));
        t.Step();
        t.Pointer("move", new Vector2(700, 960));
        t.StepSeconds(2);
        // The pointer went 700 - 540 = 160 layout units; at 88 to a world unit the card should end
        // near x = 1.82.
        Assert.InRange(t.card.transform.position.X, 160 / 88f - 0.15f, 160 / 88f + 0.15f);
    }
}
