namespace Flingdeck.Server.Push;

/// <summary>The data of one "message" event on the push stream.</summary>
public sealed record PushEvent(string From, string? Title, string Body, string Topic);
