using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Operator;

/// <summary>Registers what the operator console needs: sessions, this instance's figures and the content catalogue.</summary>
public static class ConsoleServices
{
    public static IServiceCollection AddOperatorConsole(this IServiceCollection services)
    {
        services.AddSingleton<IReportStore>(provider => (IReportStore)provider.GetRequiredService<IServerStore>());
        services.AddSingleton<ConsoleSessions>();
        services.AddSingleton<ServerInstance>();
        services.AddSingleton<VoteActivity>();
        services.AddSingleton(provider => ContentCatalog.Load(provider.GetRequiredService<IOptions<ServerOptions>>().Value.ResolveContentDir()));
        services.AddSingleton<ConsoleQueries>();
        services.AddHostedService<ConsoleHeartbeat>();
        return services;
    }

    /// <summary>Counts votes and open streams for the console, and maps its pages and JSON under /console.</summary>
    public static WebApplication UseOperatorConsole(this WebApplication app)
    {
        app.UseMiddleware<ConsoleActivityMiddleware>();
        app.MapConsoleApi();
        return app;
    }
}
