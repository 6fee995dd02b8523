/*
 * Stands in for a push service that may not exist yet by keeping the handlers in its own fields.
 * Adding a handler to one of the three events stores it and calls Join, which schedules Forward
 * once to hook relays onto the real service. Topic calls take a separate path through the shared
 * OnlineCalls, so the end of the run cancels them.
 */
using Flingdeck.Online;

namespace Flingdeck.App;

/// <summary>
/// Push topics of a backend that may still be starting. The real service is joined when the first handler is
/// added (which also starts its stream, so the token it issues first reaches that handler); topic calls wait
/// for it.
/// </summary>
public sealed class PendingPushService(Task<IPushService> ready, OnlineCalls calls) : IPushService
{
    private readonly Lock sync = new();
    private EventHandler<string>? tokenReceived;
    private EventHandler<PushMessage>? messageReceived;
    private EventHandler? reconnected;
    private bool joined;

    public event EventHandler<string>? TokenReceived
    {
        add
        {
            // Stored before Join: if the service is already up, Forward can run inside that call,
            // and an early token must find its handler.
            lock (sync) tokenReceived += value;
            Join();
        }
        remove { lock (sync) tokenReceived -= value; }
    }

    public event EventHandler<PushMessage>? MessageReceived
    {
        add
        {
            lock (sync) messageReceived += value;
            Join();
        }
        remove { lock (sync) messageReceived -= value; }
    }

    public event EventHandler? Reconnected
    {
        add
        {
            lock (sync) reconnected += value;
            Join();
        }
        remove { lock (sync) reconnected -= value; }
    }

    /// <summary>
    /// The linked token covers both the wait and the call; a failed start surfaces here as its own
    /// error.
    /// </summary>
    public Task SubscribeAsync(string topic, CancellationToken ct = default) => calls.Run(ct, async t =>
        await (await ready.WaitAsync(t).ConfigureAwait(false)).SubscribeAsync(topic, t).ConfigureAwait(false));

    public Task UnsubscribeAsync(string topic, CancellationToken ct = default) => calls.Run(ct, async t =>
        await (await ready.WaitAsync(t).ConfigureAwait(false)).UnsubscribeAsync(topic, t).ConfigureAwait(false));

    private void Join()
    {
        lock (sync)
        {
            // A second join would deliver each event twice.
            if (joined) return;
            joined = true;
        }
        // After a failed start Forward never runs, so handlers stay silent.
        ready.ContinueWith(static (t, state) => ((PendingPushService)state!).Forward(t.Result), this,
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Forward(IPushService push)
    {
        // Reads the field per event, so later additions and removals count.
        push.TokenReceived += (sender, token) => Volatile.Read(ref tokenReceived)?.Invoke(sender, token);
        push.MessageReceived += (sender, message) => Volatile.Read(ref messageReceived)?.Invoke(sender, message);
        push.Reconnected += (sender, e) => Volatile.Read(ref reconnected)?.Invoke(sender, e);
    }
}
