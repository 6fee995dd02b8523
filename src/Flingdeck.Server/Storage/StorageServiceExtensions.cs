using Flingdeck.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Storage;

/// <summary>The store chosen by the settings, and its schema created at start.</summary>
internal static class StorageServiceExtensions
{
    public static IServiceCollection AddServerStorage(this IServiceCollection services)
    {
        services.AddSingleton<IServerStore>(provider =>
            ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddHostedService<StoreInitializer>();
        return services;
    }
}
