namespace Flingdeck.Server.Push;

/// <summary>What the push streams share within one process.</summary>
internal static class PushServiceExtensions
{
    public static IServiceCollection AddPush(this IServiceCollection services)
    {
        services.AddSingleton<PushSignal>();
        services.AddSingleton<StreamSlots>();
        // The server accepts no more connections than fit inside the open-file limit, whatever the streams do.
        services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>()
            .Configure<StreamSlots>((kestrel, slots) => kestrel.Limits.MaxConcurrentConnections = slots.ConnectionLimit);
        services.AddSingleton<PushListenerState>();
        services.AddSingleton<InstallationExpiry>();
        services.AddHostedService<PushWakeService>();
        return services;
    }
}
