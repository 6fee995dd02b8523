using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Rooms;

/// <summary>What the rooms share within one process: the store's room side, the wake-ups, the limits and the expiry.</summary>
internal static class RoomServices
{
    public static IServiceCollection AddRooms(this IServiceCollection services)
    {
        services.AddSingleton<IRoomStore>(provider => (IRoomStore)provider.GetRequiredService<IServerStore>());
        services.AddSingleton<RoomSignal>();
        services.AddSingleton<RoomThrottle>();
        services.AddSingleton<RoomExpiry>();
        services.AddHostedService<RoomWakeService>();
        return services;
    }
}
