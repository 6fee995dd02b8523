namespace Flingdeck.Bench;

/// <summary>One load run of the server benchmark, as its JSON file holds it.</summary>
internal sealed record LoadFigure(string Name, int Connections, long Requests, long Failures, double PerSecond, double P50Ms, double P99Ms);
