namespace Flingdeck.Engine.Hosting;

/// <summary>No window could be opened: the display refused every try or offers no OpenGL. The message says so in one line.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
