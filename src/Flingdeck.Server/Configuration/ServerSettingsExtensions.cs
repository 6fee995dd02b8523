/*
 * Binds the "Flingdeck" section to ServerOptions, derives the host's shutdown timeout from it and
 * registers the system clock.
 */
namespace Flingdeck.Server.Configuration;

/// <summary>The service's settings, its clock, and how long a stop may take.</summary>
internal static class ServerSettingsExtensions
{
    public static IServiceCollection AddServerSettings(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ServerOptions>().Bind(configuration.GetSection(ServerOptions.Section));
        // A ShutdownSeconds of 0 or -5 becomes 1, so a stop still leaves running requests a
        // second.
        services.AddOptions<HostOptions>().Configure<Microsoft.Extensions.Options.IOptions<ServerOptions>>((host, settings) =>
            host.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.Value.ShutdownSeconds)));
        services.AddSingleton(TimeProvider.System);
        return services;
    }
}
