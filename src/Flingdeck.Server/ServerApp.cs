using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Metrics;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Push;
using Flingdeck.Server.Rooms;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server;

/// <summary>Builds the service: settings, storage, sign-in, rate limits, and the resource APIs.</summary>
public static class ServerApp
{
    /// <summary>
    /// Builds the app from command-line style arguments (the service's own options and ASP.NET's).
    /// Throws <see cref="ServerConfigurationException"/> for an unknown option or when a required
    /// setting such as the signing key is missing.
    /// </summary>
    public static WebApplication Create(IReadOnlyList<string> args, bool embedded = false) =>
        Create(ServerArguments.Parse(args), embedded);

    internal static WebApplication Create(ServerArguments arguments, bool embedded)
    {
        var builder = embedded
            ? WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                // Inside the game the host's settings files would be looked for in the player's current folder, and
                // watched there with every folder below it: each file written anywhere under it cost the game's
                // process work and memory. The game's own folder is the root, and nothing is watched.
                Args = [.. arguments.Configuration, "--hostBuilder:reloadConfigOnChange=false"],
                ContentRootPath = AppContext.BaseDirectory,
            })
            : WebApplication.CreateSlimBuilder(arguments.Configuration);
        builder.Logging.AddServerLogging(embedded, builder.Configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.LogFormat)}"]);
        ServerCertificate.Configure(builder);
        if (!embedded)
        {
            MetricsExtensions.AddMetricsListener(builder);
        }
        builder.Services
            .AddForwardedHeadersFromProxies(builder.Configuration)
            .AddServerSettings(builder.Configuration)
            .AddServerStorage()
            .AddTokenAuth()
            .AddRequestLimits()
            .AddPush()
            .AddRooms()
            .AddServerHttp()
            .AddOperatorConsole();
        if (!embedded)
        {
            builder.Services.AddServerMetrics();
        }

        var app = builder.Build();
        app.UseServerPipeline();
        app.MapServerApis();
        app.UseOperatorConsole();
        if (!embedded)
        {
            app.MapServerMetrics();
        }

        // Fail now, with a clear message, rather than on the first request.
        _ = app.Services.GetRequiredService<ServerKeys>();
        _ = app.Services.GetRequiredService<IServerStore>();
        _ = app.Services.GetRequiredService<ContentCatalog>();
        return app;
    }
}
