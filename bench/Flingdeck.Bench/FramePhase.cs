namespace Flingdeck.Bench;

/// <summary>A steady state of the scene to measure: its short key, how it reads in a report, and whether the scene is (still) in it.</summary>
internal sealed record FramePhase(string key, string title, Func<bool> steady);
