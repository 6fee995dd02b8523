namespace Flingdeck.Server.Push;

/// <summary>A new installation; the registration token authenticates its subscriptions and its stream.</summary>
public sealed record RegistrationResponse(string InstallationId, string RegistrationToken);
