namespace Flingdeck.Bench;

/// <summary>A floor or ceiling of the server benchmark measured without the service (pgbench, the bare SQLite writer).</summary>
internal sealed record BaselineFigure(string Name, int Connections, double PerSecond);
