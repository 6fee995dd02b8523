using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Flingdeck.Server.Http;

/// <summary>
/// The health pages: <c>/healthz</c> (the store: Healthy, Degraded while it refuses writes, Unhealthy),
/// <c>/healthz/live</c> (the process answers; checks nothing) and <c>/healthz/ready</c> (503 unless the store takes
/// writes, the push listener is connected where one is needed, and the service is not shutting down).
/// </summary>
internal static class HealthEndpoints
{
    public const string Overall = "overall";
    public const string Ready = "ready";

    public static IServiceCollection AddServiceHealthChecks(this IServiceCollection services)
    {
        services.AddHealthChecks()
            .AddCheck<StoreHealthCheck>("store", tags: [Overall, Ready])
            .AddCheck<PushListenerHealthCheck>("push-listener", tags: [Ready])
            .AddCheck<StoppingHealthCheck>("stopping", tags: [Ready]);
        return services;
    }

    public static WebApplication MapHealthEndpoints(this WebApplication app)
    {
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(Overall) });
        app.MapHealthChecks("/healthz/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/healthz/ready", new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(Ready),
            // A store that answers but refuses writes cannot take votes: not ready.
            ResultStatusCodes =
            {
                [HealthStatus.Healthy] = StatusCodes.Status200OK,
                [HealthStatus.Degraded] = StatusCodes.Status503ServiceUnavailable,
                [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
            },
        });
        return app;
    }
}
