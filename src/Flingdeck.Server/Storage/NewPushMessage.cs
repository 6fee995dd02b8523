/*
 * Carries a message into PublishAsync, which returns its new event id.
 */
namespace Flingdeck.Server.Storage;

/// <summary>
/// Pending reads skip it once ExpiresMs has passed.
/// </summary>
public sealed record NewPushMessage(string Topic, string? Title, string Body, string Sender, long CreatedMs, long ExpiresMs);
