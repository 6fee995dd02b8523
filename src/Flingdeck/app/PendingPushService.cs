using Flingdeck.Online;

namespace Flingdeck.App;

/// <summary>
/// Push topics of a backend that is still starting. Handlers added meanwhile are attached once it is up;
/// topic calls wait for it.
/// </summary>
public sealed class PendingPushService : IPushService
{
    private readonly Task<IPushService> ready;
    private readonly Lock sync = new();
    private EventHandler<string>? tokenReceived;
    private EventHandler<PushMessage>? messageReceived;

    public PendingPushService(Task<IPushService> ready)
    {
        this.ready = ready;
        ready.ContinueWith(static (t, state) => ((PendingPushService)state!).Attach(t.Result), this,
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    public event EventHandler<string>? TokenReceived
    {
        add { lock (sync) tokenReceived += value; }
        remove { lock (sync) tokenReceived -= value; }
    }

    public event EventHandler<PushMessage>? MessageReceived
    {
        add { lock (sync) messageReceived += value; }
        remove { lock (sync) messageReceived -= value; }
    }

    public async Task SubscribeAsync(string topic, CancellationToken ct = default) =>
        await (await ready.WaitAsync(ct).ConfigureAwait(false)).SubscribeAsync(topic, ct).ConfigureAwait(false);

    public async Task UnsubscribeAsync(string topic, CancellationToken ct = default) =>
        await (await ready.WaitAsync(ct).ConfigureAwait(false)).UnsubscribeAsync(topic, ct).ConfigureAwait(false);

    private void Attach(IPushService push)
    {
        push.TokenReceived += (sender, token) => Volatile.Read(ref tokenReceived)?.Invoke(sender, token);
        push.MessageReceived += (sender, message) => Volatile.Read(ref messageReceived)?.Invoke(sender, message);
    }
}
