namespace Flingdeck.Bench;

/// <summary>The content benchmark's figures, as a run writes them for <c>all</c>.</summary>
internal sealed record ContentReport(int languages, int packs, int cards, int tables, int missions,
    double firstRunMs, int runs, double medianMs, double minMs, double maxMs);
