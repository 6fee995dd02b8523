using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Push;
using Flingdeck.Server.Rooms;
using Flingdeck.Server.Tree;
using Microsoft.Extensions.Logging.Console;

namespace Flingdeck.Server.Http;

/// <summary>The request pipeline: error answers, the request log, sign-in, limits, and every resource API.</summary>
internal static class ServerHttpExtensions
{
    /// <summary>Text lines (the default) or, with <paramref name="format"/> "json", one JSON object a line.</summary>
    public static ILoggingBuilder AddServerLogging(this ILoggingBuilder logging, bool embedded, string? format)
    {
        switch (format?.ToLowerInvariant())
        {
            case null or "" or ServerOptions.TextLogFormat:
                break;
            case ServerOptions.JsonLogFormat:
                logging.AddConsole(console => console.FormatterName = JsonLogFormatter.Name)
                    .AddConsoleFormatter<JsonLogFormatter, ConsoleFormatterOptions>(json => json.IncludeScopes = true);
                break;
            default:
                throw new ServerConfigurationException($"Unknown log format '{format}': use text or json.");
        }
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // It warns that keys are stored unencrypted; they are kept in memory only (see AddTokenAuth).
        logging.AddFilter("Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager", LogLevel.Error);
        if (embedded)
        {
            // Inside the game the request log would only fill the console.
            logging.SetMinimumLevel(LogLevel.Warning);
        }
        return logging;
    }

    public static IServiceCollection AddServerHttp(this IServiceCollection services)
    {
        services.AddProblemDetails();
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, AnswerJson.Default));
        services.AddExceptionHandler<StoreUnavailableHandler>();
        services.AddExceptionHandler<BadRequestHandler>();
        services.AddOpenApi();
        services.AddServiceHealthChecks();
        services.AddSingleton<Tree.VoteQuota>();
        services.AddSingleton<Tree.PackAnswerCache>();
        return services;
    }

    public static WebApplication UseServerPipeline(this WebApplication app)
    {
        app.UseForwardedHeadersFromProxies();
        app.UseMiddleware<RequestIdMiddleware>();
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseExceptionHandler();
        app.UseMiddleware<QueryCheckMiddleware>();
        app.UseAuthentication();
        app.UseRateLimiter();
        return app;
    }

    public static WebApplication MapServerApis(this WebApplication app)
    {
        app.MapOpenApi();
        app.MapHealthEndpoints();
        app.MapAuthApi();
        app.MapAggregatesApi();
        app.MapTreeApi();
        app.MapPushApi();
        app.MapRoomsApi();
        return app;
    }
}
