namespace Flingdeck.Online;

/// <summary>Push topics of this device. Handlers are called on a background thread.</summary>
public interface IPushService
{
    /// <summary>
    /// Raised with the device's push address once it is registered (again after a re-registration).
    /// The address is the installation id: the secret that authenticates the device never leaves the client.
    /// </summary>
    event EventHandler<string>? TokenReceived;

    event EventHandler<PushMessage>? MessageReceived;

    Task SubscribeAsync(string topic, CancellationToken ct = default);

    Task UnsubscribeAsync(string topic, CancellationToken ct = default);
}
