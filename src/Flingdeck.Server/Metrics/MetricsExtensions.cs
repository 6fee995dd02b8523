using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Push;
using OpenTelemetry.Metrics;

namespace Flingdeck.Server.Metrics;

/// <summary>
/// OpenTelemetry metrics: ASP.NET Core's (requests, connections, rate limiting), the runtime's (GC, threads, pool) and
/// <see cref="ServerMetrics"/>, exported for Prometheus at <see cref="Path"/>, which answers only to the admin key
/// (<c>Authorization: Bearer KEY</c> or <c>X-Admin-Key</c>), checked through the one admin-key throttle, or to anyone on the
/// metrics addresses of <see cref="AddMetricsListener"/>. Not set up inside the game.
/// </summary>
internal static class MetricsExtensions
{
    public const string Path = "/metrics";

    private const string ListenerKey = "Flingdeck.Metrics.Listener";

    /// <summary>
    /// With <see cref="ServerOptions.MetricsUrls"/> the service also listens there, answering <see cref="Path"/> without
    /// a key and nothing else: for a Prometheus that reaches only that address (keep it off the public network).
    /// </summary>
    public static void AddMetricsListener(WebApplicationBuilder builder)
    {
        var setting = builder.Configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.MetricsUrls)}"];
        if (string.IsNullOrWhiteSpace(setting))
        {
            return;
        }
        var urls = setting.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var ports = new HashSet<int>();
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Port == 0 || uri.AbsolutePath != "/")
            {
                throw new ServerConfigurationException(
                    $"--metrics-urls: '{url}' is not an http address with a port of its own, such as http://127.0.0.1:9464.");
            }
            ports.Add(uri.Port);
        }
        var served = (builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? "http://localhost:5000")
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        builder.WebHost.UseUrls([.. served, .. urls]);
        builder.Services.AddSingleton(new MetricsListener(ports));
    }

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
        if (app.Services.GetService<MetricsListener>() is { } listener)
        {
            app.Use(async (context, next) =>
            {
                if (listener.Ports.Contains(context.Connection.LocalPort))
                {
                    if (context.Request.Path != Path)
                    {
                        context.Response.StatusCode = StatusCodes.Status404NotFound;
                        return;
                    }
                    context.Items[ListenerKey] = true;
                }
                await next(context);
            });
        }
        app.MapPrometheusScrapingEndpoint(Path, meterProvider: null, configureBranchedPipeline: branch => branch.Use(RequireAdminKey),
            optionsName: null);
        return app;
    }

    private static async Task RequireAdminKey(HttpContext context, RequestDelegate next)
    {
        if (context.Items.ContainsKey(ListenerKey))
        {
            await next(context);
            return;
        }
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
