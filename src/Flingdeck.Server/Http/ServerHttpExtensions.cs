using Flingdeck.Server.Auth;
using Flingdeck.Server.Push;
using Flingdeck.Server.Rooms;
using Flingdeck.Server.Tree;

namespace Flingdeck.Server.Http;

/// <summary>The request pipeline: error answers, the request log, sign-in, limits, and every resource API.</summary>
internal static class ServerHttpExtensions
{
    public static ILoggingBuilder AddServerLogging(this ILoggingBuilder logging, bool embedded)
    {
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
        services.AddExceptionHandler<StoreUnavailableHandler>();
        services.AddExceptionHandler<BadRequestHandler>();
        services.AddOpenApi();
        services.AddServiceHealthChecks();
        services.AddSingleton<Tree.VoteQuota>();
        return services;
    }

    public static WebApplication UseServerPipeline(this WebApplication app)
    {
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
