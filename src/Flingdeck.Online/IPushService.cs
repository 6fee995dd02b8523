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

    /// <summary>
    /// Raised when the stream is open again after failures (an outage, or a backend that no longer knew this device
    /// and took it anew): topic calls that failed meanwhile, or subscriptions lost with an old registration, can be
    /// made again. A service without a stream of its own never raises it.
    /// </summary>
    event EventHandler? Reconnected
    {
        add { }
        remove { }
    }

    Task SubscribeAsync(string topic, CancellationToken ct = default);

    Task UnsubscribeAsync(string topic, CancellationToken ct = default);
}
