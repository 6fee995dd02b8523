namespace Flingdeck.Bench;

/// <summary>The frame benchmark's figures, as a run writes them for <c>all</c>; <see cref="window"/> is null for a headless run.</summary>
internal sealed record FrameReport(string? window, List<FrameFigure> phases, double peakResidentMiB);
