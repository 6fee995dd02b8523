using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Online;

namespace Flingdeck.Voting;

/// <summary>
/// The game's connection to its online services: signs the player in anonymously once per run (retrying while the backend is out of reach), keeps the
/// signed-in user, and subscribes this device to push topics. Nothing else waits for it: without a user
/// there is simply no voting. Its start sequence runs on its own first frame.
/// </summary>
public sealed class BackendHandler : Singleton<BackendHandler>
{
    /// <summary>
    /// Set once when the sign-in succeeds, never cleared. The sign-in completes on a worker thread and the
    /// main thread reads this every frame: the volatile write publishes the (immutable) user whole.
    /// </summary>
    public volatile OnlineUser? user;
    public bool disableVoting;

    /// <summary>The backend to talk to; none when the run has no online services.</summary>
    internal OnlineServices? services;
    /// <summary>Shows arriving push messages on screen.</summary>
    [Required] internal PushToast? toast;

    private Task<ITreeDatabase>? database;
    // Topic calls run one after another, so that an unsubscribe followed by a subscribe to the same topic
    // (a language chosen again) cannot reach the service in the opposite order.
    private Task topicCalls = Task.CompletedTask;
    private MainThreadContext? mainThread;
    private Log log = null!;
    private bool started;

    /// <summary>The vote database once it is configured (first frame, unless voting is disabled); null before and without it.</summary>
    internal Task<ITreeDatabase>? Database => database;

    /// <summary>Completes once every topic call made so far has been answered (tests wait on it).</summary>
    internal Task PendingTopicCalls => topicCalls;

    /// <summary>The start sequence, in place of the singleton's start hook.</summary>
    public override void Start()
    {
        if (started) return;
        started = true;
        log = world.log;
        mainThread = world.syncContext;
        if (services == null)
        {
            log.Info("Online services are off in this run: no sign-in, voting or push messages.");
            return;
        }
        services.push.TokenReceived += OnTokenReceived;
        services.push.MessageReceived += OnMessageReceived;
        services.push.Reconnected += OnReconnected;
        if (disableVoting) return;
        database = services.database;
        BeginSignIn(services.auth);
    }

    public bool IsLoggedIn() => user != null;

    /// <summary>Asks the push service to subscribe this device to <paramref name="topic"/>; returns at once.</summary>
    public void Subscribe(string topic)
    {
        if (services is not { } online) return;
        QueueTopicCall(() => online.push.SubscribeAsync(topic), "Subscribing to topic " + topic);
    }

    /// <summary>Asks the push service to unsubscribe this device from <paramref name="topic"/>; returns at once.</summary>
    public void Unsubscribe(string topic)
    {
        if (services is not { } online) return;
        QueueTopicCall(() => online.push.UnsubscribeAsync(topic), "Unsubscribing from topic " + topic);
    }

    /// <summary>
    /// How many times the backend has been reachable again after an outage in this run (counted on the main thread):
    /// systems whose calls may have failed meanwhile (the news topic, the pack votes) watch it and make them again.
    /// </summary>
    public int reconnections { get; private set; }

    /// <summary>Called by the push service, on any thread, when its stream is open again after failures.</summary>
    private void OnReconnected(object? sender, EventArgs e)
    {
        log.Info("The backend can be reached again: topic subscriptions and pack votes are asked for again.");
        mainThread?.Post(static state => ((BackendHandler)state!).reconnections++, this);
    }

    /// <summary>
    /// Called by the push service, on any thread. The token opens this installation's push stream and changes its
    /// topics, so the log names it by its first characters only: enough to tell two tokens apart, not to use one.
    /// </summary>
    public void OnTokenReceived(object? sender, string token) => log.Info("Received Registration Token: " + Shortened(token));

    private static string Shortened(string token) =>
        token.Length <= ShownTokenCharacters * 2 ? new string('*', token.Length) : token[..ShownTokenCharacters] + "…";

    private const int ShownTokenCharacters = 8;

    /// <summary>Called by the push service, on any thread: logs the message and shows it briefly on the main thread.</summary>
    public void OnMessageReceived(object? sender, PushMessage e)
    {
        log.Info("Received a new message from: " + e.From);
        if (toast != null) mainThread?.Post(static state => ((PushToastRequest)state!).Show(), new PushToastRequest(toast, e.Title, e.Body));
    }

    private void QueueTopicCall(Func<Task> call, string what)
    {
        topicCalls = AfterAsync(topicCalls, call);
        BackgroundTask.Observe(topicCalls, world.log, what, () => quitting);
    }

    /// <summary>Set when the run ends: work cancelled by quitting is no fault and is not logged.</summary>
    private volatile bool quitting;

    public override void OnApplicationQuit()
    {
        quitting = true;
        stopping.Cancel();
        base.OnApplicationQuit();
    }

    private static async Task AfterAsync(Task previous, Func<Task> call)
    {
        // The earlier call's failure was logged for that call; this one runs regardless.
        if (!previous.IsCompleted)
        {
            try { await previous.ConfigureAwait(false); }
            catch (Exception) { }
        }
        await Started(call).ConfigureAwait(false);
    }

    /// <summary>The wait before the first retry of a failed sign-in; it doubles after each failure up to <see cref="signInMaxRetry"/>.</summary>
    internal TimeSpan signInFirstRetry = TimeSpan.FromSeconds(2);
    internal TimeSpan signInMaxRetry = TimeSpan.FromSeconds(60);

    // Cancelled at quit: ends the wait between sign-in attempts and the attempt under way.
    private readonly CancellationTokenSource stopping = new();

    private void BeginSignIn(IAuthService auth)
    {
        // The loop runs on a worker thread: it only publishes the user and logs.
        var signIn = Task.Run(() => SignInWithRetriesAsync(auth, stopping.Token));
        BackgroundTask.Quietly(signIn);
    }

    /// <summary>
    /// Signs in, retrying with backoff while the backend cannot be reached or answers that it cannot serve now,
    /// so voting starts as soon as the backend is back. A refusal that waiting cannot change ends the tries.
    /// </summary>
    private async Task SignInWithRetriesAsync(IAuthService auth, CancellationToken ct)
    {
        var retry = signInFirstRetry;
        var failures = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var signedIn = await Started(() => auth.SignInAnonymouslyAsync(ct)).ConfigureAwait(false);
                if (failures > 0) log.Info(string.Format("User signed in successfully after {0} failed attempts: {1} ({2})", failures, signedIn.DisplayName, signedIn.UserId));
                else log.Info(string.Format("User signed in successfully: {0} ({1})", signedIn.DisplayName, signedIn.UserId));
                // Set after the line is written: whoever sees the player signed in (another thread) also finds it logged.
                user = signedIn;
                return;
            }
            catch (Exception) when (quitting || ct.IsCancellationRequested)
            {
                return;
            }
            catch (OperationCanceledException)
            {
                log.Error("SignInAnonymouslyAsync was canceled.");
                return;
            }
            catch (Exception e) when (IsPermanent(e))
            {
                log.Error("SignInAnonymouslyAsync encountered an error: " + BackgroundTask.Describe(e) + "; the backend refuses it, so voting stays off in this run.");
                return;
            }
            catch (Exception e)
            {
                // One line for an outage; its retries are detail.
                if (++failures == 1) log.Error("SignInAnonymouslyAsync encountered an error: " + BackgroundTask.Describe(e) + "; retrying with backoff.");
                else log.Debug(FormattableString.Invariant($"Sign-in failed again (attempt {failures}): {BackgroundTask.Describe(e)}; next try in about {retry.TotalSeconds:0.#} s."));
            }
            try
            {
                // Up to a quarter more, so many devices do not sign in in step after an outage.
                var jitter = retry * (Random.Shared.NextDouble() / 4);
                await Task.Delay(retry + jitter, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            retry = retry * 2 < signInMaxRetry ? retry * 2 : signInMaxRetry;
        }
    }

    /// <summary>An answer that waiting cannot change: the request itself is refused (not a timeout, overload or outage).</summary>
    private static bool IsPermanent(Exception e) =>
        e is OnlineRequestException { StatusCode: var status }
        && (int)status is >= 400 and < 500
        && status is not (System.Net.HttpStatusCode.RequestTimeout or System.Net.HttpStatusCode.TooManyRequests);

    /// <summary>Runs a service call so that an exception thrown before its first await becomes the task's failure.</summary>
    private static Task Started(Func<Task> call)
    {
        try { return call(); }
        catch (Exception e) { return Task.FromException(e); }
    }

    private static Task<T> Started<T>(Func<Task<T>> call)
    {
        try { return call(); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    private sealed record PushToastRequest(PushToast toast, string? title, string body)
    {
        public void Show() => toast.Show(title, body);
    }
}
