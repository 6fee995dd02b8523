using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// A cover over a UI rectangle that the pointer rubs away with a soft round brush. The cover is a grid of
/// opacity cells (255 = covered); the renderer draws it through a texture rebuilt when <see cref="version"/>
/// changes. A held key rubs along a sweeping path so keyboard players can reveal it too.
/// </summary>
public sealed class ScratchSurface : Graphic
{
    public int cellsX = 54;
    public int cellsY = 80;
    /// <summary>Brush radius in reference units; the edge is soft over the outer third.</summary>
    public float brushRadius = 70f;
    /// <summary>The key that scratches along an automatic path while held.</summary>
    public Input.Key scratchKey = Input.Key.S;
    public Sprite? coverSprite;

    private byte[] cells = [];
    private bool resetPending = true;
    private Vector2? lastPoint;
    private float keyPhase;
    private int coveredSum;

    public int version { get; private set; }
    public ReadOnlySpan<byte> Cells => cells;

    /// <summary>Share of the cover rubbed away, 0 to 1.</summary>
    public float clearedFraction => cells.Length == 0 ? 0 : 1f - coveredSum / (255f * cells.Length);

    /// <summary>Starts over fully covered at the next frame.</summary>
    public void ResetCover() => resetPending = true;

    public override void Awake() => ApplyReset();

    private void ApplyReset()
    {
        if (cells.Length != cellsX * cellsY) cells = new byte[Math.Max(1, cellsX * cellsY)];
        Array.Fill(cells, (byte)255);
        coveredSum = 255 * cells.Length;
        resetPending = false;
        lastPoint = null;
        keyPhase = 0;
        version++;
    }

    public override void Update()
    {
        if (resetPending) ApplyReset();
        var rt = rectTransform;
        if (rt == null) return;
        var r = rt.rect;
        var input = world.input;
        if (input.pointerDown && FindCanvas() is { } canvas)
        {
            var p = canvas.ScreenToCanvas(input.pointerPosition);
            if (r.Contains(p))
            {
                RubSegment(lastPoint ?? p, p, r);
                lastPoint = p;
            }
            else lastPoint = null;
        }
        else lastPoint = null;

        if (input.KeyDown(scratchKey))
        {
            // A zig-zag sweep from top to bottom, one pass every few seconds.
            float before = keyPhase;
            keyPhase += world.time.deltaTime * 0.35f;
            Rub(SweepPoint(before, r), r);
            RubSegment(SweepPoint(before, r), SweepPoint(keyPhase, r), r);
        }
    }

    private static Vector2 SweepPoint(float phase, UiRect r)
    {
        float t = phase % 1f;
        float rows = 6;
        float row = MathF.Floor(t * rows);
        float u = t * rows - row;
        float x = ((int)row % 2 == 0) ? u : 1 - u;
        return new Vector2(r.x + r.width * (0.08f + 0.84f * x), r.y + r.height * ((row + 0.5f) / rows));
    }

    private Canvas? FindCanvas()
    {
        for (var o = gameObject; o != null; o = o.parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private void RubSegment(Vector2 a, Vector2 b, UiRect r)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)(len / (brushRadius * 0.35f)));
        for (int i = 1; i <= steps; i++) Rub(Vector2.Lerp(a, b, i / (float)steps), r);
    }

    /// <summary>Clears cells under a brush centred at a point in canvas units.</summary>
    public void Rub(Vector2 p, UiRect r)
    {
        if (cells.Length == 0 || r.width <= 0 || r.height <= 0) return;
        float cw = r.width / cellsX, ch = r.height / cellsY;
        int x0 = Math.Max(0, (int)((p.X - brushRadius - r.x) / cw)), x1 = Math.Min(cellsX - 1, (int)((p.X + brushRadius - r.x) / cw));
        int y0 = Math.Max(0, (int)((p.Y - brushRadius - r.y) / ch)), y1 = Math.Min(cellsY - 1, (int)((p.Y + brushRadius - r.y) / ch));
        bool changed = false;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float dx = r.x + (x + 0.5f) * cw - p.X, dy = r.y + (y + 0.5f) * ch - p.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy) / brushRadius;
            if (d >= 1) continue;
            // Full strength inside two thirds of the radius, fading to nothing at the edge.
            float strength = d < 0.66f ? 1f : 1f - (d - 0.66f) / 0.34f;
            int i = y * cellsX + x;
            int target = (int)(cells[i] * (1f - strength * 0.85f));
            if (target < cells[i])
            {
                coveredSum -= cells[i] - target;
                cells[i] = (byte)target;
                changed = true;
            }
        }
        if (changed) version++;
    }
}
