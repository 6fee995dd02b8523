using System.Numerics;
using Flingdeck.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Every call one frame of the renderer sent to raylib, in order: the quads (texture, corners, texture
/// coordinates, colours), blend modes, the 3D pass with its camera, scissor clips and batch flushes. Replayed,
/// it draws the same picture with the same textures and states and nothing else: no scene walk, no layout,
/// no sorting. Benchmarks use it as the floor of what drawing the frame can cost.
/// </summary>
public sealed class DrawRecording
{
    private enum Kind : byte { Quad, Blend, Begin3D, End3D, Scissor, EndScissor, Flush, Clear }

    private readonly record struct Step(Kind kind, uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr,
        Vector4 uv, Color32 ctl, Color32 cbl, Color32 cbr, Color32 ctr, BlendMode blend, Camera3D camera, Vector2 clip, Rectangle scissor);

    private readonly List<Step> steps = new();

    /// <summary>A card canvas was drawn into its texture during the frame (that part is not in the recording).</summary>
    public bool canvasRedrawn { get; internal set; }

    /// <summary>Quads in the frame.</summary>
    public int quads { get; private set; }

    /// <summary>Times the batch was drawn and restarted (state changes, clips, passes): draw calls at least.</summary>
    public int stateChanges { get; private set; }

    internal void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1,
        Color32 ctl, Color32 cbl, Color32 cbr, Color32 ctr)
    {
        steps.Add(new Step(Kind.Quad, texture, tl, bl, br, tr, new Vector4(u0, v0, u1, v1), ctl, cbl, cbr, ctr, default, default, default, default));
        quads++;
    }

    internal void Clear(Color32 color) => Add(new Step { kind = Kind.Clear, ctl = color });
    internal void Blend(BlendMode mode) => Add(new Step { kind = Kind.Blend, blend = mode });
    internal void Begin3D(Camera3D camera, float near, float far) => Add(new Step { kind = Kind.Begin3D, camera = camera, clip = new Vector2(near, far) });
    internal void End3D() => Add(new Step { kind = Kind.End3D });
    internal void Scissor(int x, int y, int w, int h) => Add(new Step { kind = Kind.Scissor, scissor = new Rectangle(x, y, w, h) });
    internal void EndScissor() => Add(new Step { kind = Kind.EndScissor });
    internal void Flush() => Add(new Step { kind = Kind.Flush });

    private void Add(Step step)
    {
        steps.Add(step);
        if (step.kind != Kind.Clear) stateChanges++;
    }

    /// <summary>Sends the frame to raylib again (between BeginDrawing and EndDrawing), exactly as recorded.</summary>
    public void Replay()
    {
        foreach (var s in steps)
        {
            switch (s.kind)
            {
                case Kind.Quad:
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(s.texture);
                    Rlgl.Begin(Gl.Quads);
                    Rlgl.Color4ub(s.ctl.r, s.ctl.g, s.ctl.b, s.ctl.a);
                    Rlgl.TexCoord2f(s.uv.X, s.uv.Y);
                    Rlgl.Vertex3f(s.tl.X, s.tl.Y, s.tl.Z);
                    Rlgl.Color4ub(s.cbl.r, s.cbl.g, s.cbl.b, s.cbl.a);
                    Rlgl.TexCoord2f(s.uv.X, s.uv.W);
                    Rlgl.Vertex3f(s.bl.X, s.bl.Y, s.bl.Z);
                    Rlgl.Color4ub(s.cbr.r, s.cbr.g, s.cbr.b, s.cbr.a);
                    Rlgl.TexCoord2f(s.uv.Z, s.uv.W);
                    Rlgl.Vertex3f(s.br.X, s.br.Y, s.br.Z);
                    Rlgl.Color4ub(s.ctr.r, s.ctr.g, s.ctr.b, s.ctr.a);
                    Rlgl.TexCoord2f(s.uv.Z, s.uv.Y);
                    Rlgl.Vertex3f(s.tr.X, s.tr.Y, s.tr.Z);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Kind.Clear:
                    Raylib.ClearBackground(new Color(s.ctl.r, s.ctl.g, s.ctl.b, s.ctl.a));
                    break;
                case Kind.Blend:
                    if (s.blend == BlendMode.CustomSeparate)
                        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
                    Raylib.BeginBlendMode(s.blend);
                    break;
                case Kind.Begin3D:
                    Rlgl.SetClipPlanes(s.clip.X, s.clip.Y);
                    Raylib.BeginMode3D(s.camera);
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableBackfaceCulling();
                    break;
                case Kind.End3D:
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndMode3D();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case Kind.Scissor:
                    Raylib.BeginScissorMode((int)s.scissor.X, (int)s.scissor.Y, (int)s.scissor.Width, (int)s.scissor.Height);
                    break;
                case Kind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case Kind.Flush:
                    Rlgl.DrawRenderBatchActive();
                    break;
            }
        }
    }
}
