using System.Numerics;
using Flingdeck.Engine.Ui;
using Raylib_cs;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Emits textured quads with a colour per corner through rlgl's batch (consecutive quads of one texture share a
/// draw call). Corners are given top-left, bottom-left, bottom-right, top-right; texture v runs top to bottom.
/// </summary>
internal sealed class QuadBatch
{
    public int quadCount;
    public uint whiteTexture;
    /// <summary>While set, every quad and state change of the frame is also written here.</summary>
    public DrawRecording? recording;

    public void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1,
        Color32 ctl, Color32 cbl, Color32 cbr, Color32 ctr)
    {
        if (texture == 0) texture = whiteTexture;
        recording?.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, ctl, cbl, cbr, ctr);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Gl.Quads);
        Rlgl.Color4ub(ctl.r, ctl.g, ctl.b, ctl.a);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.Color4ub(cbl.r, cbl.g, cbl.b, cbl.a);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.Color4ub(cbr.r, cbr.g, cbr.b, cbr.a);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(ctr.r, ctr.g, ctr.b, ctr.a);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        quadCount++;
    }

    /// <summary>A screen-aligned quad (2D drawing: x right, y down).</summary>
    public void Rect(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color32 c) =>
        Quad(texture, new Vector3(x, y, 0), new Vector3(x, y + h, 0), new Vector3(x + w, y + h, 0), new Vector3(x + w, y, 0), u0, v0, u1, v1, c, c, c, c);

    /// <summary>
    /// A nine-slice: a grid of 3×3 quads through the points origin + ax·xs[i] + ay·ys[j], with texture
    /// coordinates us[i], vs[j]. Slices of no size are left out.
    /// </summary>
    public void NineSlice(uint texture, Vector3 origin, Vector3 ax, Vector3 ay, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys,
        ReadOnlySpan<float> us, ReadOnlySpan<float> vs, Color32 c)
    {
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 1e-6f) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 1e-6f) continue;
                var tl = origin + ax * xs[i] + ay * ys[j];
                var bl = origin + ax * xs[i] + ay * ys[j + 1];
                var br = origin + ax * xs[i + 1] + ay * ys[j + 1];
                var tr = origin + ax * xs[i + 1] + ay * ys[j];
                Quad(texture, tl, bl, br, tr, us[i], vs[j], us[i + 1], vs[j + 1], c, c, c, c);
            }
        }
    }

    /// <summary>A rounded rectangle from the quarters of a disc texture (smooth corners at any radius).</summary>
    public void RoundedRect(uint discTexture, float x, float y, float w, float h, float radius, Color32 c)
    {
        float r = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2));
        if (r < 0.5f)
        {
            Rect(whiteTexture, x, y, w, h, 0, 0, 1, 1, c);
            return;
        }
        Span<float> xs = [0, r, w - r, w];
        Span<float> ys = [0, r, h - r, h];
        Span<float> uv = [0, 0.5f, 0.5f, 1];
        NineSlice(discTexture, new Vector3(x, y, 0), Vector3.UnitX, Vector3.UnitY, xs, ys, uv, uv, c);
    }
}
