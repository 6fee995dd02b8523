/*
 * Builds signed distance functions for small pictograms out of Sdf primitives and VectorPath
 * outlines. Icon and Symbol look a name up and hand back a lambda, often through a private builder
 * that prepares any paths once and lets the returned function capture them. Parts are joined with
 * Min, cut with Subtract, and moved by shifting or turning the sample point instead of the shape.
 * Raster.Shape fills whole pixel blocks from one centre sample, so a function given to it must not
 * change faster than the distance moved; shifts, turns, mirrors, Min and Max all keep that rule.
 */
using System.Numerics;

namespace Flingdeck.Engine.Art;

/// <summary>
/// The icon set ("icon:&lt;name&gt;" and the "ui:" symbols): white shapes on transparent, tinted by the colour
/// they are drawn with. Each is a signed distance function over −1..1 (y up).
/// </summary>
public static class IconArt
{
    /// <summary>
    /// Holds the same names as the arms of Icon. A name added here without an arm there makes Icon
    /// return null for it.
    /// </summary>
    public static readonly string[] IconNames = ["spark", "heart", "flame", "mask", "star", "bolt", "dice", "crown", "moon", "rocket"];

    /// <summary>
    /// Matches the name exactly, case included, and gives null for an unknown one, so callers must
    /// check. Each call builds the shape anew and flattens its curves again, so keep the result
    /// instead of asking per pixel.
    /// </summary>
    public static Func<Vector2, float>? Icon(string name) => name switch
    {
        "spark" => Spark(),
        "heart" => Heart(),
        "flame" => Flame(),
        "mask" => Mask(),
        "star" => Star(),
        "bolt" => Bolt(),
        "dice" => Dice(),
        "crown" => Crown(),
        "moon" => Moon(),
        "rocket" => Rocket(),
        _ => null,
    };

    /// <summary>A four-pointed sparkle with curved, pinched sides.</summary>
    public static VectorPath Sparkle(Vector2 c, float r, float pinch = 0.12f)
    {
        // The control points sit k from the centre on both axes, which pulls the sides inwards. A
        // pinch of 0.5 would put them on the straight line between two tips and give a plain
        // diamond. With r 0.84 and pinch 0.12, k is about 0.10 and a side's midpoint lies near
        // (0.26, 0.26) from the centre instead of (0.42, 0.42).
        float k = r * pinch;
        return new VectorPath()
            .MoveTo(c.X, c.Y + r)
            .QuadTo(c.X + k, c.Y + k, c.X + r, c.Y)
            .QuadTo(c.X + k, c.Y - k, c.X, c.Y - r)
            .QuadTo(c.X - k, c.Y - k, c.X - r, c.Y)
            .QuadTo(c.X - k, c.Y + k, c.X, c.Y + r);
    }

    private static Func<Vector2, float> Spark()
    {
        // Spans −0.96 to 0.72 on both axes. Its pinched sides leave the upper right free for the
        // small sparkle, which spans 0.24 to 0.92.
        var big = Sparkle(new Vector2(-0.12f, -0.12f), 0.84f);
        var small = Sparkle(new Vector2(0.58f, 0.58f), 0.34f);
        return p => MathF.Min(MathF.Min(big.Distance(p), small.Distance(p)), Sdf.Circle(p, new Vector2(0.62f, -0.58f), 0.08f));
    }

    private static Func<Vector2, float> Heart()
    {
        var path = new VectorPath()
            .MoveTo(0, -0.82f)
            .CubicTo(0.30f, -0.54f, 0.92f, -0.18f, 0.92f, 0.26f)
            .CubicTo(0.92f, 0.62f, 0.68f, 0.84f, 0.45f, 0.84f)
            .CubicTo(0.22f, 0.84f, 0.06f, 0.70f, 0, 0.50f)
            .CubicTo(-0.06f, 0.70f, -0.22f, 0.84f, -0.45f, 0.84f)
            .CubicTo(-0.68f, 0.84f, -0.92f, 0.62f, -0.92f, 0.26f)
            .CubicTo(-0.92f, -0.18f, -0.30f, -0.54f, 0, -0.82f);
        // Taking 0.02 from the sample's y raises the drawn heart by 0.02, so its bottom point
        // shows at −0.80, not −0.82.
        return p => path.Distance(p - new Vector2(0, 0.02f));
    }

    private static Func<Vector2, float> Flame()
    {
        var outer = new VectorPath()
            .MoveTo(0, -0.92f)
            .CubicTo(0.46f, -0.92f, 0.76f, -0.62f, 0.76f, -0.22f)
            .CubicTo(0.76f, 0.16f, 0.56f, 0.36f, 0.52f, 0.64f)
            .CubicTo(0.40f, 0.52f, 0.30f, 0.46f, 0.22f, 0.42f)
            .CubicTo(0.22f, 0.64f, 0.12f, 0.84f, -0.06f, 0.97f)
            .CubicTo(-0.10f, 0.74f, -0.30f, 0.56f, -0.48f, 0.38f)
            .CubicTo(-0.66f, 0.18f, -0.76f, -0.02f, -0.76f, -0.24f)
            .CubicTo(-0.76f, -0.64f, -0.44f, -0.92f, 0, -0.92f);
        var inner = new VectorPath()
            .MoveTo(0, -0.74f)
            .CubicTo(0.28f, -0.74f, 0.40f, -0.54f, 0.40f, -0.34f)
            .CubicTo(0.40f, -0.10f, 0.18f, 0.04f, 0.06f, 0.26f)
            .CubicTo(0.0f, 0.08f, -0.40f, -0.06f, -0.40f, -0.34f)
            .CubicTo(-0.40f, -0.56f, -0.24f, -0.74f, 0, -0.74f);
        // Adding 0.02 to the inner distance shrinks the hole by that much before it is cut. At the
        // base the wall then runs from −0.92 to −0.72, 0.20 thick instead of 0.18.
        return p => Sdf.Subtract(outer.Distance(p), inner.Distance(p) + 0.02f);
    }

    private static Func<Vector2, float> Mask()
    {
        // Despite its name this outline covers both sides of the mask. The left side is the right
        // one with x negated and the curves in reverse order, so change the two together to keep
        // it symmetric.
        var half = new VectorPath()
            .MoveTo(0, 0.22f)
            .CubicTo(0.24f, 0.42f, 0.62f, 0.50f, 0.96f, 0.34f)
            .CubicTo(0.92f, -0.08f, 0.72f, -0.42f, 0.42f, -0.42f)
            .CubicTo(0.22f, -0.42f, 0.12f, -0.24f, 0, -0.20f)
            .CubicTo(-0.12f, -0.24f, -0.22f, -0.42f, -0.42f, -0.42f)
            .CubicTo(-0.72f, -0.42f, -0.92f, -0.08f, -0.96f, 0.34f)
            .CubicTo(-0.62f, 0.50f, -0.24f, 0.42f, 0, 0.22f);
        var eye = new VectorPath().MoveTo(0.18f, 0.02f).QuadTo(0.42f, 0.26f, 0.68f, 0.06f).QuadTo(0.44f, -0.18f, 0.18f, 0.02f);
        var eyeL = eye.MirroredX();
        return p =>
        {
            // One shifted point serves the body and both eyes, so the holes stay in place if the
            // offset changes.
            var q = p - new Vector2(0, 0.04f);
            float d = half.Distance(q);
            d = Sdf.Subtract(d, eye.Distance(q));
            return Sdf.Subtract(d, eyeL.Distance(q));
        };
    }

    private static Func<Vector2, float> Star()
    {
        const float round = 0.07f;
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90 degrees so the first tip points straight up, then steps 36 degrees,
            // with even indices as tips and odd ones as notches.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // Both radii are reduced in advance because the outline grows by round afterwards:
            // tips sit at 0.98 − 0.112 = 0.868 and notches at 0.42 − 0.042 = 0.378.
            float r = i % 2 == 0 ? 0.98f - round * 1.6f : 0.42f - round * 0.6f;
            pts[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) - 0.06f);
        }
        var path = new VectorPath().Polygon(pts);
        // Subtracting a constant moves the edge outwards by that much and rounds the tips. The top
        // tip, at 0.868 − 0.06 = 0.808, ends up at 0.878.
        return p => path.Distance(p) - round;
    }

    private static Func<Vector2, float> Bolt()
    {
        var path = new VectorPath().Polygon(
            new(0.20f, 0.92f), new(-0.54f, -0.08f), new(-0.06f, -0.08f), new(-0.22f, -0.92f), new(0.56f, 0.14f), new(0.08f, 0.14f));
        return p => path.Distance(p) - 0.04f;
    }

    private static Func<Vector2, float> Dice()
    {
        return p =>
        {
            // The half size of 0.80 already includes the corner radius, so the die spans −0.80 to
            // 0.80.
            float d = Sdf.RoundBox(p, Vector2.Zero, new Vector2(0.80f), 0.24f);
            float pips = Sdf.Circle(p, Vector2.Zero, 0.12f);
            // A step of 2 visits only −1 and 1, which puts four pips at the corners around the one
            // in the centre. They are merged first so that a single cut removes all five.
            for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                pips = MathF.Min(pips, Sdf.Circle(p, new Vector2(sx * 0.42f, sy * 0.42f), 0.12f));
            return Sdf.Subtract(d, pips);
        };
    }

    private static Func<Vector2, float> Crown()
    {
        var body = new VectorPath().Polygon(
            new(-0.78f, -0.66f), new(0.78f, -0.66f), new(0.78f, -0.36f), new(0.84f, 0.40f), new(0.42f, 0.02f),
            new(0, 0.56f), new(-0.42f, 0.02f), new(-0.84f, 0.40f), new(-0.78f, -0.36f));
        return p =>
        {
            float d = body.Distance(p) - 0.03f;
            // Cuts a gap across the crown from y −0.335 to −0.265. The box is 0.9 wide to each
            // side, beyond the body's edge of about 0.82 there, so the cut goes right through and
            // leaves a separate band below.
            d = Sdf.Subtract(d, Sdf.RoundBox(p, new Vector2(0, -0.30f), new Vector2(0.9f, 0.035f), 0.02f));
            d = MathF.Min(d, Sdf.Circle(p, new Vector2(0.84f, 0.50f), 0.12f));
            d = MathF.Min(d, Sdf.Circle(p, new Vector2(-0.84f, 0.50f), 0.12f));
            return MathF.Min(d, Sdf.Circle(p, new Vector2(0, 0.68f), 0.13f));
        };
    }

    private static Func<Vector2, float> Moon()
    {
        var twinkle = Sparkle(new Vector2(0.50f, 0.40f), 0.26f, 0.14f);
        return p =>
        {
            // The second disc bites into the first from the upper right and leaves a crescent. The
            // twinkle and the dot lie inside that bite, so they must be joined after the cut or
            // they would be removed with it.
            float d = Sdf.Subtract(Sdf.Circle(p, new Vector2(-0.08f, -0.04f), 0.84f), Sdf.Circle(p, new Vector2(0.34f, 0.22f), 0.70f));
            d = MathF.Min(d, twinkle.Distance(p));
            return MathF.Min(d, Sdf.Circle(p, new Vector2(0.72f, -0.16f), 0.07f));
        };
    }

    private static Func<Vector2, float> Rocket()
    {
        var body = new VectorPath()
            .MoveTo(0, 0.96f)
            .CubicTo(0.32f, 0.72f, 0.38f, 0.30f, 0.30f, -0.36f)
            .LineTo(-0.30f, -0.36f)
            .CubicTo(-0.38f, 0.30f, -0.32f, 0.72f, 0, 0.96f);
        var fin = new VectorPath().Polygon(new(0.27f, -0.02f), new(0.60f, -0.40f), new(0.56f, -0.62f), new(0.26f, -0.40f));
        var finL = fin.MirroredX();
        var flame = new VectorPath()
            .MoveTo(0, -0.90f)
            .CubicTo(0.06f, -0.76f, 0.15f, -0.64f, 0.15f, -0.54f)
            .CubicTo(0.15f, -0.47f, 0.08f, -0.44f, 0, -0.44f)
            .CubicTo(-0.08f, -0.44f, -0.15f, -0.47f, -0.15f, -0.54f)
            .CubicTo(-0.15f, -0.64f, -0.06f, -0.76f, 0, -0.90f);
        return p =>
        {
            // Turning the sample 40 degrees counter-clockwise turns the picture 40 degrees
            // clockwise. The nose, drawn at (0, 0.96), appears near (0.62, 0.74), and the parts
            // below can be laid out upright as long as they use q.
            var q = Sdf.Rotate(p, 40);
            float d = Sdf.Subtract(body.Distance(q), Sdf.Circle(q, new Vector2(0, 0.30f), 0.13f));
            d = MathF.Min(d, fin.Distance(q) - 0.02f);
            d = MathF.Min(d, finL.Distance(q) - 0.02f);
            return MathF.Min(d, flame.Distance(q));
        };
    }

    // ------------------------------------------------------------------ interface symbols

    public static Func<Vector2, float>? Symbol(string name) => name switch
    {
        "check" => p => Sdf.Polyline(p, [new(-0.62f, 0.02f), new(-0.20f, -0.42f), new(0.66f, 0.50f)], 0.13f),
        "thumbup" => Thumb(),
        "thumbdown" => FlipY(Thumb()),
        "play" => Play(),
        "pause" => p => MathF.Min(Sdf.RoundBox(p, new Vector2(-0.32f, 0), new Vector2(0.16f, 0.68f), 0.1f),
            Sdf.RoundBox(p, new Vector2(0.32f, 0), new Vector2(0.16f, 0.68f), 0.1f)),
        "alarm" => Alarm(),
        "menu" => p => MathF.Min(MathF.Min(
                Sdf.RoundBox(p, new Vector2(0, 0.52f), new Vector2(0.74f, 0.11f), 0.11f),
                Sdf.RoundBox(p, Vector2.Zero, new Vector2(0.74f, 0.11f), 0.11f)),
            Sdf.RoundBox(p, new Vector2(0, -0.52f), new Vector2(0.74f, 0.11f), 0.11f)),
        "gear" => Gear(),
        "back" => p => MathF.Min(
            Sdf.Polyline(p, [new(0.06f, 0.62f), new(-0.56f, 0), new(0.06f, -0.62f)], 0.12f),
            Sdf.Segment(p, new Vector2(-0.50f, 0), new Vector2(0.64f, 0), 0.12f)),
        "down" => p => Sdf.Polyline(p, [new(-0.56f, 0.28f), new(0, -0.30f), new(0.56f, 0.28f)], 0.13f),
        "close" => p => MathF.Min(
            Sdf.Segment(p, new Vector2(-0.56f, -0.56f), new Vector2(0.56f, 0.56f), 0.12f),
            Sdf.Segment(p, new Vector2(-0.56f, 0.56f), new Vector2(0.56f, -0.56f), 0.12f)),
        "up" => p => Sdf.Polyline(p, [new(-0.56f, -0.28f), new(0, 0.30f), new(0.56f, -0.28f)], 0.13f),
        "plus" => p => MathF.Min(
            Sdf.Segment(p, new Vector2(-0.6f, 0), new Vector2(0.6f, 0), 0.12f),
            Sdf.Segment(p, new Vector2(0, -0.6f), new Vector2(0, 0.6f), 0.12f)),
        "skip" => p => MathF.Min(
            Sdf.Polyline(p, [new(-0.62f, 0.52f), new(-0.12f, 0), new(-0.62f, -0.52f)], 0.12f),
            Sdf.Polyline(p, [new(0.0f, 0.52f), new(0.5f, 0), new(0.0f, -0.52f)], 0.12f)),
        "people" => p => MathF.Min(
            MathF.Min(Sdf.Circle(p, new Vector2(-0.30f, 0.36f), 0.22f), Sdf.RoundBox(p, new Vector2(-0.30f, -0.36f), new Vector2(0.30f, 0.26f), 0.22f)),
            MathF.Min(Sdf.Circle(p, new Vector2(0.36f, 0.26f), 0.18f), Sdf.RoundBox(p, new Vector2(0.36f, -0.40f), new Vector2(0.24f, 0.22f), 0.18f))),
        "chart" => p => MathF.Min(MathF.Min(
                Sdf.RoundBox(p, new Vector2(-0.48f, -0.30f), new Vector2(0.14f, 0.34f), 0.05f),
                Sdf.RoundBox(p, new Vector2(0, -0.06f), new Vector2(0.14f, 0.58f), 0.05f)),
            Sdf.RoundBox(p, new Vector2(0.48f, -0.20f), new Vector2(0.14f, 0.44f), 0.05f)),
        _ => null,
    };

    /// <summary>
    /// Negates y on the way in, so a point at y −0.7 gets the distance the given shape has at 0.7.
    /// Distances keep their size and sign.
    /// </summary>
    private static Func<Vector2, float> FlipY(Func<Vector2, float> f) => p => f(new Vector2(p.X, -p.Y));

    private static Func<Vector2, float> Thumb()
    {
        return p =>
        {
            float sleeve = Sdf.RoundBox(p, new Vector2(-0.70f, -0.26f), new Vector2(0.15f, 0.50f), 0.06f);
            float palm = Sdf.RoundBox(p, new Vector2(0.14f, -0.30f), new Vector2(0.50f, 0.44f), 0.16f);
            float thumb = Sdf.Segment(p, new Vector2(-0.14f, 0.06f), new Vector2(0.04f, 0.76f), 0.15f);
            // Blends only where the two distances differ by less than 0.12, filling the crease at
            // the thumb's root by at most 0.03.
            float hand = Sdf.SmoothUnion(palm, thumb, 0.12f);
            // Grooves between the fingers on the front of the fist.
            for (int i = 0; i < 3; i++)
            {
                // Gives grooves at −0.08, −0.30 and −0.52, which part the fist into four fingers.
                // Each runs to x 0.80, past the palm's edge at 0.64, so it is open at the front.
                float y = -0.08f - i * 0.22f;
                hand = Sdf.Subtract(hand, Sdf.Segment(p, new Vector2(0.34f, y), new Vector2(0.80f, y), 0.022f));
            }
            // A plain Min keeps the sleeve out of the blend; its right edge at −0.55 stays clear
            // of the palm's left edge at −0.36.
            return MathF.Min(sleeve, hand);
        };
    }

    private static Func<Vector2, float> Play()
    {
        var tri = new VectorPath().Polygon(new(-0.40f, 0.58f), new(-0.40f, -0.58f), new(0.62f, 0));
        // Growing by 0.12 rounds the corners, and the shift moves the result right by 0.04: the
        // left edge lands at −0.48 and the tip at 0.78.
        return p => tri.Distance(p - new Vector2(0.04f, 0)) - 0.12f;
    }

    private static Func<Vector2, float> Alarm()
    {
        var c = new Vector2(0, -0.06f);
        return p =>
        {
            // The absolute value turns the disc's edge into a band 0.09 to each side, from radius
            // 0.51 to 0.69.
            float ring = MathF.Abs(Sdf.Circle(p, c, 0.60f)) - 0.09f;
            float hands = MathF.Min(Sdf.Segment(p, c, c + new Vector2(0, 0.34f), 0.065f), Sdf.Segment(p, c, c + new Vector2(0.24f, -0.10f), 0.065f));
            float d = MathF.Min(ring, hands);
            for (int s = -1; s <= 1; s += 2)
            {
                var bc = new Vector2(s * 0.56f, 0.62f);
                var n = Vector2.Normalize(bc - c);
                // Keeps the part of the bell's disc that faces away from the clock. Since n has
                // unit length, the dot product is a true distance: the flat side lies about 0.88 −
                // 0.04 = 0.84 from c, clear of the ring's outer radius of 0.69.
                float bell = Sdf.Intersect(Sdf.Circle(p, bc, 0.26f), -(Vector2.Dot(p - bc, n) + 0.04f));
                d = MathF.Min(d, bell);
                d = MathF.Min(d, Sdf.Segment(p, new Vector2(s * 0.36f, -0.56f), new Vector2(s * 0.54f, -0.82f), 0.07f));
            }
            return d;
        };
    }

    private static Func<Vector2, float> Gear()
    {
        return p =>
        {
            float d = Sdf.Circle(p, Vector2.Zero, 0.64f);
            for (int i = 0; i < 8; i++)
            {
                // Turns the sample back by i steps so that one upright tooth serves for all eight;
                // for i = 1 it shows at the upper left. Teeth start at 0.56, inside the disc's
                // 0.64, so no gap opens between them.
                var q = Sdf.Rotate(p, -i * 45f);
                d = MathF.Min(d, Sdf.RoundBox(q, new Vector2(0, 0.74f), new Vector2(0.14f, 0.18f), 0.05f));
            }
            return Sdf.Subtract(d, Sdf.Circle(p, Vector2.Zero, 0.26f));
        };
    }
}
