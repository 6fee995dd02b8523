using Flingdeck.Online;

namespace Flingdeck.Voting;

/// <summary>
/// The backend's services as the game's systems use them. A backend hosted in the game's own process
/// takes a moment to start, so the database is handed over as a task; sign-in and topic calls made
/// meanwhile wait inside the services themselves.
/// </summary>
public sealed class OnlineServices(IAuthService auth, Task<ITreeDatabase> database, IPushService push, Task<RoomClient>? rooms = null)
{
    /// <summary>Rooms of this backend (phones at the table); null when the run has none.</summary>
    public Task<RoomClient>? rooms { get; } = rooms;

    public IAuthService auth { get; } = auth;
    public Task<ITreeDatabase> database { get; } = database;
    public IPushService push { get; } = push;
}
