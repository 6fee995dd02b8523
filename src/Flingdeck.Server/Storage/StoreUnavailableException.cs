namespace Flingdeck.Server.Storage;

/// <summary>The database was locked or unreachable; nothing was written and the client may retry.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
