using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Online;
using Flingdeck.Server;
using Flingdeck.Voting;

namespace Flingdeck.App;

/// <summary>
/// The online services of a run, from the backend setting: a server address, the service hosted in this
/// process on loopback ("embedded", its SQLite file and keys in the data folder's "server" folder), or none
/// ("off"). The embedded service starts on a worker thread, so the game never waits for it: at launch, or, when
/// started with <c>deferEmbedded</c> (a window run), once <see cref="StartDeferred"/> is called after the first
/// frame is on screen, so the service's start does not share the cores with it. Disposing cancels the game's calls
/// under way and waits for them, then stops the client, then the embedded service.
/// </summary>
public sealed class OnlineBackend : IDisposable
{
    public const string EmbeddedFolder = "server";
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Log log;
    private readonly TimeProvider time;
    private readonly Lock sync = new();
    private readonly Task<OnlineClient> client;
    private readonly TaskCompletionSource deferred = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly OnlineCalls calls = new();
    private EmbeddedServer? server;
    private bool disposed;
    // An embedded service that passed its start gate; one that did not when the run ended never starts.
    private bool embeddedStarting;
    private bool embedded;

    private OnlineBackend(Log log, TimeProvider time, Func<OnlineBackend, Task<OnlineClient>> connect)
    {
        this.log = log;
        this.time = time;
        client = connect(this);
        services = new OnlineServices(
            new PendingAuthService(Then(client, static c => c.Auth), calls),
            Then(client, static c => c.Database),
            new PendingPushService(Then(client, static c => c.Push), calls),
            Then(client, static c => c.Rooms));
        BackgroundTask.Quietly(services.database);
        BackgroundTask.Quietly(services.rooms!);
    }

    public OnlineServices services { get; }

    /// <summary>The address phones open the service at, when it is not the one this process uses (the room address setting).</summary>
    public Uri? phoneBase { get; private set; }

    /// <summary>The services for <paramref name="config"/>'s backend setting; null when it is "off".</summary>
    /// <param name="deferEmbedded">An embedded service waits for <see cref="StartDeferred"/> before it starts.</param>
    public static OnlineBackend? Start(GameConfig config, Log log, bool deferEmbedded = false)
    {
        switch (config.backend)
        {
            case "off":
                return null;
            case "embedded":
                var folder = Path.Combine(config.dataDir, EmbeddedFolder);
                return new OnlineBackend(log, config.onlineTime, backend =>
                {
                    backend.embedded = true;
                    if (!deferEmbedded) backend.StartDeferred();
                    var phones = Phones.RoomAddress.Parse(config.roomAddress);
                    return Task.Run(() => backend.StartEmbeddedAsync(folder, config.dataDir, config.contentDir, phones));
                });
            default:
                var address = new Uri(config.backend, UriKind.Absolute);
                return new OnlineBackend(log, config.onlineTime, backend => Task.FromResult(backend.Connect(address, config.dataDir)));
        }
    }

    /// <summary>Lets a deferred embedded service start (once; later calls and other backends do nothing).</summary>
    public void StartDeferred() => deferred.TrySetResult();

    private async Task<OnlineClient> StartEmbeddedAsync(string folder, string dataDir, string contentDir, Phones.RoomAddress? phones)
    {
        await deferred.Task.ConfigureAwait(false);
        bool ended;
        lock (sync)
        {
            ended = disposed;
            embeddedStarting = !ended;
        }
        // The run ended before the first frame: nothing is started, and the client never comes (so no sign-in
        // fails in the log of a run that simply ended early).
        if (ended) return await new TaskCompletionSource<OnlineClient>().Task.ConfigureAwait(false);
        EmbeddedServer started;
        try { started = await EmbeddedServer.StartAsync(folder, contentDir, listenUrl: phones?.Url).ConfigureAwait(false); }
        catch (Exception e)
        {
            log.Error("The embedded backend could not start: " + e.Message);
            throw;
        }
        lock (sync)
        {
            if (!disposed)
            {
                server = started;
                log.Info("Embedded backend listening on " + started.BaseAddress);
                if (phones != null)
                {
                    phoneBase = phones.PhoneBase();
                    log.Info("Phones reach the embedded backend on the local network at " + phoneBase);
                }
                return Connect(phones?.LocalBase() ?? started.BaseAddress, dataDir);
            }
        }
        // The run ended while the service was starting.
        await started.DisposeAsync().ConfigureAwait(false);
        throw new ObjectDisposedException(nameof(OnlineBackend));
    }

    /// <summary>A part of the client once it exists; a failed start fails it with the same error, not a wrapper.</summary>
    private static async Task<T> Then<T>(Task<OnlineClient> client, Func<OnlineClient, T> part) => part(await client.ConfigureAwait(false));

    private OnlineClient Connect(Uri address, string dataDir) =>
        // The client retries its push stream by itself; its reports are warnings, not faults of the game.
        OnlineClient.Create(address, dataDir, message => log.Warning("Backend: " + message),
            logDebug: message => log.Debug("Backend: " + message), logInfo: message => log.Info("Backend: " + message), time: time);

    public void Dispose()
    {
        lock (sync)
        {
            if (disposed) return;
            disposed = true;
            if (embedded && !embeddedStarting)
            {
                deferred.TrySetResult();
                return;
            }
        }
        // In order: the game's calls under way are cancelled first, so none of them meets a disposed client.
        calls.Cancel();
        deferred.TrySetResult();
        // Off the caller's thread: the disposals await, and the caller may be the frame loop. A service still
        // starting is waited for, so nothing of it outlives the run.
        var stop = Task.Run(async () =>
        {
            await calls.Drained.ConfigureAwait(false);
            OnlineClient? connected = null;
            try { connected = await client.ConfigureAwait(false); }
            catch (Exception) { }
            if (connected != null) await connected.DisposeAsync().ConfigureAwait(false);
            EmbeddedServer? toStop;
            lock (sync) toStop = server;
            if (toStop != null) await toStop.DisposeAsync().ConfigureAwait(false);
        });
        try
        {
            if (!stop.Wait(StopTimeout)) log.Warning("The backend connection did not close within " + StopTimeout.TotalSeconds + " s.");
        }
        catch (AggregateException e)
        {
            log.Warning("Closing the backend connection failed: " + BackgroundTask.Describe(e));
        }
    }
}
