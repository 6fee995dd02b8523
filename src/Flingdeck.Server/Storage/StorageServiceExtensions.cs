using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Storage;

/// <summary>The store chosen by the settings, its schema created at start, and its health check.</summary>
internal static class StorageServiceExtensions
{
    public static IServiceCollection AddServerStorage(this IServiceCollection services)
    {
        services.AddSingleton<IServerStore>(provider =>
            ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddHostedService<StoreInitializer>();
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        return services;
    }
}
