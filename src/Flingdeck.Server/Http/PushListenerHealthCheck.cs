using Flingdeck.Server.Push;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Flingdeck.Server.Http;

/// <summary>
/// Unhealthy while the process shares a database with others but does not hear their publications: its streams
/// would then learn of news only at the slow safety poll.
/// </summary>
internal sealed class PushListenerHealthCheck(PushListenerState listener) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(listener.Current == ListenerState.Connecting
            ? HealthCheckResult.Unhealthy("The push listener is not connected to the database.")
            : HealthCheckResult.Healthy());
}
