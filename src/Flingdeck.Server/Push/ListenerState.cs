namespace Flingdeck.Server.Push;

/// <summary>Where the push listener of <see cref="PushListenerState"/> stands.</summary>
public enum ListenerState
{
    /// <summary>Connecting, first or again after the connection was lost.</summary>
    Connecting,

    /// <summary>Listening: publications elsewhere wake this process's streams.</summary>
    Listening,

    /// <summary>The store has no other processes to hear.</summary>
    NotNeeded,
}
