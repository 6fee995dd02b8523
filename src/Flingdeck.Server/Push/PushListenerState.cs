namespace Flingdeck.Server.Push;

/// <summary>
/// Whether this process hears publications of the other processes sharing its database, for the readiness check:
/// a store that has nobody else to hear (SQLite) never needs the listener.
/// </summary>
public sealed class PushListenerState
{
    private volatile int state = (int)ListenerState.Connecting;

    public ListenerState Current => (ListenerState)state;

    internal void Set(ListenerState next) => state = (int)next;
}
