namespace Flingdeck.Server.Configuration;

/// <summary>A setting that keeps the service from starting; its message says which and how to fix it.</summary>
public sealed class ServerConfigurationException(string message) : Exception(message);
