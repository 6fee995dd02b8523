using Flingdeck.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Flingdeck.Server.Http;

/// <summary>Healthy while the database answers.</summary>
internal sealed class StoreHealthCheck(IServerStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (StoreUnavailableException)
        {
            return HealthCheckResult.Unhealthy("The database is unavailable.");
        }
    }
}
