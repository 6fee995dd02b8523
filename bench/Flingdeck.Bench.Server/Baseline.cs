namespace Flingdeck.Bench.Server;

/// <summary>A floor or ceiling measured without the service: pgbench's rate, or the bare SQLite writer's.</summary>
internal sealed record Baseline(string Name, int Connections, double PerSecond);
