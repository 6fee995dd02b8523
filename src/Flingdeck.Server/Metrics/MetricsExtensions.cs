using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Push;
using OpenTelemetry.Metrics;

namespace Flingdeck.Server.Metrics;

/// <summary>
/// OpenTelemetry metrics: ASP.NET Core's (requests, connections, rate limiting), the runtime's (GC, threads, pool) and
/// <see cref="ServerMetrics"/>, exported for Prometheus at <see cref="Path"/>, which answers only to the admin key
/// (<c>Authorization: Bearer KEY</c> or <c>X-Admin-Key</c>), checked through the one admin-key throttle. Not set up inside the game.
/// </summary>
internal static class MetricsExtensions
{
    public const string Path = "/metrics";

    public static IServiceCollection AddServerMetrics(this IServiceCollection services)
    {
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            // Every scrape reads the counters as they are now.
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        return services;
    }

    public static WebApplication MapServerMetrics(this WebApplication app)
    {
        app.MapPrometheusScrapingEndpoint(Path, meterProvider: null, configureBranchedPipeline: branch => branch.Use(RequireAdminKey),
            optionsName: null);
        return app;
    }

    private static async Task RequireAdminKey(HttpContext context, RequestDelegate next)
    {
        var keys = context.RequestServices.GetRequiredService<ServerKeys>();
        var authorization = context.Request.Headers.Authorization.ToString();
        var candidate = authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            ? authorization["Bearer ".Length..].Trim()
            : context.Request.Headers[PushApi.AdminKeyHeader].ToString();
        var wait = TimeSpan.Zero;
        var check = keys.HasAdminKey
            ? context.RequestServices.GetRequiredService<AdminKeyThrottle>().Check(AdminKeyThrottle.AddressOf(context), candidate, out wait)
            : AdminKeyCheck.Wrong;
        switch (check)
        {
            case AdminKeyCheck.Throttled:
                RequestLogMiddleware.SetReason(context, "too many wrong admin keys");
                RetryAfter.Set(context.Response, wait);
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            case AdminKeyCheck.Wrong:
                RequestLogMiddleware.SetReason(context, "metrics need the admin key");
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                context.Response.Headers.WWWAuthenticate = "Bearer";
                return;
        }
        await next(context);
    }
}
