namespace Flingdeck.Server.Configuration;

/// <summary>Settings of the service, bound from the "Flingdeck" configuration section and the command line.</summary>
public sealed class ServerOptions
{
    public const string Section = "Flingdeck";
    public const string TextLogFormat = "text";
    public const string JsonLogFormat = "json";

    /// <summary>
    /// The game's content folder: votes are taken only on its cards and the operator console shows their texts. Unset,
    /// the "content" folder shipped beside the service; empty, none (any vote key that is a valid child name is taken).
    /// </summary>
    public string? ContentDir { get; set; }

    /// <summary>Push streams open at once for one installation (the game keeps one); past it 429.</summary>
    public int MaxStreamsPerInstallation { get; set; } = 3;

    /// <summary>Event streams (push and rooms) open at once from one client address; past it 429.</summary>
    public int MaxStreamsPerAddress { get; set; } = 500;

    /// <summary>Event streams open at once in this process, further held inside the open-file limit read at start; past it 503.</summary>
    public int MaxPushStreams { get; set; } = 50_000;

    /// <summary>Votes (new or changed) one user may cast in one UTC day; past it 429 until the next day.</summary>
    public int MaxVotesPerUserPerDay { get; set; } = 2000;

    /// <summary>"sqlite" (one file in the data folder) or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>Folder of the SQLite file and of generated keys; the working folder's "data" when unset.</summary>
    public string? DataDir { get; set; }

    /// <summary>PostgreSQL connection string, required with Storage = postgres.</summary>
    public string? Postgres { get; set; }

    /// <summary>File holding the token signing key (base64); the data folder's signing.key when unset.</summary>
    public string? SigningKeyFile { get; set; }

    /// <summary>File holding the admin key that allows publishing; the data folder's admin.key when unset.</summary>
    public string? AdminKeyFile { get; set; }

    /// <summary>Create missing signing and admin keys in the data folder instead of refusing to start.</summary>
    public bool GenerateKeys { get; set; }

    /// <summary>Anonymous sign-ups allowed per client address in each window.</summary>
    public int SignUpPermitLimit { get; set; } = 20;

    /// <summary>The window of <see cref="SignUpPermitLimit"/>, in seconds.</summary>
    public int SignUpWindowSeconds { get; set; } = 60;

    /// <summary>A refresh token not exchanged for this many days stops working; the device then signs up anew.</summary>
    public int RefreshTokenUnusedDays { get; set; } = 180;

    /// <summary>How long a replaced refresh token still answers, so a retried exchange gets the same answer.</summary>
    public int RefreshTokenGraceSeconds { get; set; } = 60;

    /// <summary>Push registrations allowed per client address in each window.</summary>
    public int RegistrationPermitLimit { get; set; } = 20;

    /// <summary>The window of <see cref="RegistrationPermitLimit"/>, in seconds.</summary>
    public int RegistrationWindowSeconds { get; set; } = 60;

    /// <summary>Topics one installation may subscribe to (the game uses one or two).</summary>
    public int MaxTopicsPerInstallation { get; set; } = 16;

    /// <summary>An installation that has not connected for this many days is removed with its subscriptions.</summary>
    public int InstallationExpiryDays { get; set; } = 180;

    /// <summary>Largest request body accepted by the vote and auth routes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>How long a request body may take to arrive (more than 1) before a slow one is answered 408.</summary>
    public int BodyTimeoutSeconds { get; set; } = 10;

    /// <summary>Level of the log line of an answered request; refusals (4xx) and failures (5xx) are logged whatever it is.</summary>
    public LogLevel RequestLogLevel { get; set; } = LogLevel.Debug;

    /// <summary>Certificate of the https addresses: PEM (with <see cref="CertificateKeyFile"/> unless the key is in it) or PKCS#12.</summary>
    public string? CertificateFile { get; set; }

    /// <summary>PEM private key of <see cref="CertificateFile"/>.</summary>
    public string? CertificateKeyFile { get; set; }

    /// <summary>Password of a PKCS#12 <see cref="CertificateFile"/> (best given in the environment).</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>
    /// Reverse proxies (addresses or networks, comma-separated) whose X-Forwarded-For and X-Forwarded-Proto are
    /// believed; none by default, and then the headers are ignored.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>
    /// On SIGTERM (or Ctrl+C) the service stops taking connections, tells open push streams to reconnect (elsewhere,
    /// behind a balancer) and lets running requests, votes included, finish for at most this long before it exits.
    /// </summary>
    public int ShutdownSeconds { get; set; } = 15;

    /// <summary>
    /// Further http addresses (separated by ';', each with a port of its own) where /metrics is answered without the
    /// admin key and nothing else is served; none by default.
    /// </summary>
    public string? MetricsUrls { get; set; }

    /// <summary>"text" (one line a message, the default) or "json" (one JSON object a line).</summary>
    public string LogFormat { get; set; } = TextLogFormat;

    /// <summary>
    /// Header carrying the request id: a plain one a proxy sends is kept (else the service makes one), answered in
    /// the same header and written in every log line of the request. Empty turns the header off.
    /// </summary>
    public string RequestIdHeader { get; set; } = "X-Request-Id";

    /// <summary>Largest request body accepted when publishing a push message.</summary>
    public int MaxPushBodyBytes { get; set; } = 16384;

    /// <summary>Comment lines sent on an idle push stream so proxies and clients see it is alive.</summary>
    public int KeepAliveSeconds { get; set; } = 15;

    /// <summary>
    /// How often the process (not each stream) looks for messages that no notification announced, such as
    /// those of another process on the same SQLite file or ones published while the listener reconnected.
    /// </summary>
    public int PushPollSeconds { get; set; } = 30;

    /// <summary>
    /// PostgreSQL: how long an aggregate read may be answered again from memory to a request that does not ask for a
    /// fresh answer (Cache-Control: no-cache). A vote is never answered before this process forgot the key, and other
    /// processes forget it when its notification arrives. 0 turns the cache off. Also (either store) how long a
    /// pack's bulk answer may be served again, whoever voted since, unless the request asks for a fresh one.
    /// </summary>
    public int AggregateCacheMilliseconds { get; set; } = 1000;

    /// <summary>
    /// PostgreSQL: vote statements running at once. Each carries every vote that arrived while the others ran, so a
    /// quiet service sends each vote at once and a busy one many in one round trip and one commit.
    /// </summary>
    public int PostgresVoteBatches { get; set; } = 8;

    /// <summary>PostgreSQL: aggregate read statements running at once, each carrying every read that arrived meanwhile.</summary>
    public int PostgresReadBatches { get; set; } = 8;

    /// <summary>SQLite connections open at once (and so kept in its pool); further requests wait for one.</summary>
    public int SqliteMaxConnections { get; set; } = 32;

    /// <summary>How long a SQLite write waits for another writer's lock before answering 503.</summary>
    public int BusyTimeoutMilliseconds { get; set; } = 5000;

    /// <summary>A room nobody has acted in for this many minutes closes (its phones, events and cards go with it).</summary>
    public int RoomIdleMinutes { get; set; } = 120;

    /// <summary>Rooms one signed-in user may have open at once.</summary>
    public int MaxRoomsPerUser { get; set; } = 4;

    /// <summary>Rooms opened per client address in each window.</summary>
    public int RoomCreatePermitLimit { get; set; } = 10;

    /// <summary>The window of <see cref="RoomCreatePermitLimit"/>, in seconds.</summary>
    public int RoomCreateWindowSeconds { get; set; } = 60;

    /// <summary>Joins and phone-page loads per client address in each window (a whole group may share one address).</summary>
    public int RoomJoinPermitLimit { get; set; } = 40;

    /// <summary>The window of <see cref="RoomJoinPermitLimit"/>, in seconds.</summary>
    public int RoomJoinWindowSeconds { get; set; } = 60;

    /// <summary>Unknown room codes one address may try in each window; after that it may try none until the window ends.</summary>
    public int RoomMissLimit { get; set; } = 10;

    /// <summary>The window of <see cref="RoomMissLimit"/>, in seconds.</summary>
    public int RoomMissWindowSeconds { get; set; } = 300;

    /// <summary>A phone's actions: this many at once, then <see cref="PhoneActionsPerSecond"/>.</summary>
    public int PhoneActionBurst { get; set; } = 12;

    /// <summary>A phone's actions per second once its <see cref="PhoneActionBurst"/> is used.</summary>
    public int PhoneActionsPerSecond { get; set; } = 4;

    /// <summary>Cards one phone may write for its room.</summary>
    public int MaxCardsPerPhone { get; set; } = 20;

    /// <summary>Largest table state the table may put.</summary>
    public int MaxRoomStateBytes { get; set; } = 32768;

    /// <summary>How often the process looks for room changes no notification announced (another process on the same SQLite file).</summary>
    public int RoomPollSeconds { get; set; } = 5;

    public TimeSpan BodyTimeout => TimeSpan.FromSeconds(BodyTimeoutSeconds);

    /// <summary>The content folder to read, or null when the service was told to run without one.</summary>
    public string? ResolveContentDir() => ContentDir switch
    {
        null => Path.Combine(AppContext.BaseDirectory, "content"),
        "" => null,
        var folder => Path.GetFullPath(folder),
    };

    public string ResolveDataDir() =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(DataDir) ? Path.Combine(Environment.CurrentDirectory, "data") : DataDir);
}
