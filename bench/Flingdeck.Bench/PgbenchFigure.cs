namespace Flingdeck.Bench;

/// <summary>pgbench's rate of the vote transaction at one client count.</summary>
internal sealed record PgbenchFigure(int Connections, double Tps);
