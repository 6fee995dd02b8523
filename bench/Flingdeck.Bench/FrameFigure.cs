namespace Flingdeck.Bench;

/// <summary>
/// What one phase of the scene costs per frame. Headless runs fill the update and allocation figures; runs in a
/// window add the drawing, the counts drawn and the bare raylib loop drawing as many glyphs and quads.
/// </summary>
internal sealed record FrameFigure(string phase, string title, int frames, double bytesPerFrame, double updateMicros)
{
    /// <summary>Bytes allocated per frame on every thread of the process (the embedded backend, picture workers), beside the main thread's.</summary>
    public double? allThreadsBytesPerFrame { get; init; }
    public double? drawMs { get; init; }
    public double? drawMedianMs { get; init; }
    /// <summary>The whole frame's drawing including presenting it (with a software renderer, most pixels are filled here).</summary>
    public double? presentedMs { get; init; }
    /// <summary>Frames that allocated at all (window runs): a one-off shows as one frame, a steady cost as all of them.</summary>
    public int? allocatingFrames { get; init; }
    public int? quads { get; init; }
    public int? glyphs { get; init; }
    public double? canvasRedrawsPerFrame { get; init; }
    public double? bareMs { get; init; }
    public double? bareMedianMs { get; init; }
    public double? barePresentedMs { get; init; }
}
