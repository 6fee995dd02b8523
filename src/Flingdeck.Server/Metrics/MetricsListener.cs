namespace Flingdeck.Server.Metrics;

/// <summary>The ports of the metrics addresses (<see cref="Configuration.ServerOptions.MetricsUrls"/>).</summary>
internal sealed record MetricsListener(IReadOnlySet<int> Ports);
