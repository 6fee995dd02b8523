using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Flingdeck.Server.Http;

/// <summary>Unhealthy once the service is shutting down, so a balancer sends no new clients while it drains.</summary>
internal sealed class StoppingHealthCheck(IHostApplicationLifetime lifetime) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(lifetime.ApplicationStopping.IsCancellationRequested
            ? HealthCheckResult.Unhealthy("The service is shutting down.")
            : HealthCheckResult.Healthy());
}
