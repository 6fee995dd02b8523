namespace Flingdeck.Server.Push;

/// <summary>What the push streams share within one process.</summary>
internal static class PushServiceExtensions
{
    public static IServiceCollection AddPush(this IServiceCollection services)
    {
        services.AddSingleton<PushSignal>();
        services.AddSingleton<PushListenerState>();
        services.AddSingleton<InstallationExpiry>();
        services.AddHostedService<PushWakeService>();
        return services;
    }
}
