/*
 * Holds one push message, compared by value; only its title is declared nullable.
 */
namespace Flingdeck.Server.Storage;

public sealed record StoredPushMessage(long Id, string Topic, string? Title, string Body, string Sender);
