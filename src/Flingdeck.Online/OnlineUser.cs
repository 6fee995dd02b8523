namespace Flingdeck.Online;

/// <summary>A signed-in user; <see cref="DisplayName"/> is "" for anonymous users.</summary>
public sealed record OnlineUser(string UserId, string DisplayName);
