/*
 * Binds the "Flingdeck" configuration section to ServerOptions and registers the system clock as
 * the TimeProvider that services such as StoreHealthCheck receive.
 */
namespace Flingdeck.Server.Configuration;

/// <summary>The service's settings and clock.</summary>
internal static class ServerSettingsExtensions
{
    public static IServiceCollection AddServerSettings(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ServerOptions>().Bind(configuration.GetSection(ServerOptions.Section));
        services.AddSingleton(TimeProvider.System);
        return services;
    }
}
