namespace Flingdeck.Server.Push;

/// <summary>The event id the message carries on the stream.</summary>
public sealed record PublishResponse(long Id);
