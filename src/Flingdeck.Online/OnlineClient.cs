namespace Flingdeck.Online;

/// <summary>
/// The client of the game's backend: anonymous sign-in, the vote tree and push topics. Its state
/// (refresh token, push installation) lives in <c>dataDir/online</c>.
/// </summary>
public sealed class OnlineClient : IAsyncDisposable
{
    /// <summary>The largest answer read (the backend's are well under a kilobyte).</summary>
    internal const int MaxResponseBytes = 64 * 1024;

    private readonly HttpClient requests;
    private readonly HttpClient stream;
    private readonly AuthSession auth;
    private readonly PushService push;

    private OnlineClient(Uri baseAddress, string dataDir, Action<string> logError, TimeProvider time, PushTiming timing)
    {
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Every answer but the stream is read whole; the cap keeps a hostile backend from filling memory.
        requests = new HttpClient(handler, disposeHandler: true)
        {
            BaseAddress = root,
            Timeout = TimeSpan.FromSeconds(30),
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        // The stream stays open for the whole run; its liveness is watched by the push service instead.
        stream = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }, disposeHandler: true)
        {
            BaseAddress = root,
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        var folder = Path.Combine(dataDir, "online");
        auth = new AuthSession(new BackendHttp(requests), Path.Combine(folder, "refresh-token"), time, logError);
        push = new PushService(new BackendHttp(requests), new BackendHttp(stream), folder, logError, timing, time);
        Database = new TreeDatabase(new BackendHttp(requests), auth);
        Rooms = new RoomClient(new BackendHttp(requests), new BackendHttp(stream), auth, time);
    }

    public IAuthService Auth => auth;

    public ITreeDatabase Database { get; }

    public IPushService Push => push;

    /// <summary>The table's side of rooms (phones at the table).</summary>
    public RoomClient Rooms { get; }

    /// <param name="logError">Receives the failures of background work (the push stream); never receives a secret.</param>
    /// <param name="logDebug">Receives routine detail, such as each further failed retry of the push stream.</param>
    /// <param name="logInfo">Receives good news, such as the push stream connected again after failures.</param>
    /// <param name="time">The clock of the client's waits (retries, the stream's idle limit); the machine's when null.</param>
    public static OnlineClient Create(Uri baseAddress, string dataDir, Action<string>? logError = null,
        Action<string>? logDebug = null, Action<string>? logInfo = null, TimeProvider? time = null)
    {
        var client = Create(baseAddress, dataDir, logError, time ?? TimeProvider.System, PushTiming.Default);
        client.push.logDebug = logDebug ?? (_ => { });
        client.push.logInfo = logInfo ?? (_ => { });
        return client;
    }

    internal static OnlineClient Create(
        Uri baseAddress, string dataDir, Action<string>? logError, TimeProvider time, PushTiming timing)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        return new OnlineClient(baseAddress, dataDir, logError ?? (_ => { }), time, timing);
    }

    public async ValueTask DisposeAsync()
    {
        await push.DisposeAsync();
        auth.Dispose();
        requests.Dispose();
        stream.Dispose();
    }
}
