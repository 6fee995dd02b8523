namespace Flingdeck.Server.Push;

/// <summary>A message to publish; <c>ttlSeconds</c> defaults to 28 days, which is also the longest allowed.</summary>
public sealed record PublishRequest(string? Body, string? Title, int? TtlSeconds);
