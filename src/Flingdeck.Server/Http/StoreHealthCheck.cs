/*
 * Checks the database in two steps, a ping and then a trial write, and maps a
 * StoreUnavailableException from either to a health status. Other exceptions are not caught here.
 */
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Flingdeck.Server.Http;

/// <summary>Healthy while the database answers and takes writes; Degraded while it answers but refuses writes.</summary>
internal sealed class StoreHealthCheck(IServerStore store, TimeProvider time) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
        }
        catch (StoreUnavailableException)
        {
            return HealthCheckResult.Unhealthy("The database is unavailable.");
        }
        try
        {
            // Reached only after the ping succeeded, so a failure here means that reads work and
            // writes do not, hence Degraded rather than Unhealthy.
            await store.ProbeWriteAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (StoreUnavailableException)
        {
            return HealthCheckResult.Degraded("The database answers but refuses writes; votes and sign-ups get 503.");
        }
    }
}
