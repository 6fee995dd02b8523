namespace Flingdeck.Server.Storage;

/// <summary>A stored push message as the operator sees it.</summary>
public sealed record PushMessageSummary(long Id, string Topic, string? Title, string Body, long CreatedMs, long ExpiresMs);
