namespace Flingdeck.Bench.Server;

/// <summary>pgbench's rate of the vote transaction at one client count.</summary>
internal sealed record PgbenchRun(int Connections, double Tps);
