/*
 * Keeps one background loop that registers the device, reads the event stream and hands each
 * message to the subscribers. The first event handler or topic call starts the loop; both the loop
 * and topic calls get their credentials from RegisterAsync, which uses memory first, then the
 * stored file, then the backend. A 401 from a topic call or the stream goes through Forget, so the
 * next RegisterAsync starts clean. The position of the last event is kept in a file and sent on
 * each connect, which is how a new connection or a new run resumes. DisposeAsync stops the loop
 * before it frees what the loop uses.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;

namespace Flingdeck.Online;

/// <summary>
/// Push topics over one server-sent event stream. The device registers once (the installation is
/// kept in the data folder), then keeps the stream open, reconnecting with backoff and resuming
/// after the last event it received. Starts when a handler is added or a topic call is made.
/// </summary>
internal sealed class PushService : IPushService, IAsyncDisposable
{
    private const string RegistrationTokenHeader = "X-Registration-Token";

    private readonly BackendHttp http;
    /// <summary>
    /// Its client has no timeout of its own, so the idle limit in ReadStreamAsync is what ends a
    /// dead connection.
    /// </summary>
    private readonly BackendHttp streamHttp;
    private readonly string installationPath;
    private readonly string cursorPath;
    private readonly Action<string> logError;
    /// <summary>Further failed retries after the first (which goes to the error log) and routine detail.</summary>
    internal Action<string> logDebug = _ => { };
    /// <summary>The one line that says the stream is back after failures.</summary>
    internal Action<string> logInfo = _ => { };
    private readonly PushTiming timing;
    // The clock of the retry waits and the idle limit, so a test can let minutes of an outage pass at once.
    private readonly TimeProvider time;
    /// <summary>
    /// Failed tries since the stream last opened. The loop alone touches it, so it needs no lock;
    /// above zero it also means that the next opening raises Reconnected.
    /// </summary>
    private int failures;
    /// <summary>
    /// Guards the three handler lists, the loop field and the reset in Forget. It is held only for
    /// short field changes, never across an await or a handler call.
    /// </summary>
    private readonly Lock sync = new();
    /// <summary>
    /// Lets one caller at a time load or create the registration, so the loop and a topic call
    /// starting together do not register the device twice.
    /// </summary>
    private readonly SemaphoreSlim registrationGate = new(1, 1);
    private readonly CancellationTokenSource stopping = new();
    private EventHandler<string>? tokenReceived;
    private EventHandler<PushMessage>? messageReceived;
    private EventHandler? reconnected;
    /// <summary>
    /// Volatile because RegisterAsync reads it first without taking a lock or the gate.
    /// </summary>
    private volatile Registration? registration;
    private Task? loop;

    public PushService(BackendHttp http, BackendHttp streamHttp, string folder, Action<string> logError, PushTiming timing, TimeProvider time)
    {
        this.time = time;
        this.http = http;
        this.streamHttp = streamHttp;
        installationPath = Path.Combine(folder, "push-installation");
        cursorPath = Path.Combine(folder, "push-last-event-id");
        this.logError = logError;
        this.timing = timing;
    }

    public event EventHandler<string>? TokenReceived
    {
        // The handler is stored before the loop starts, so the handler that starts the loop cannot
        // miss the registration it leads to.
        add
        {
            lock (sync)
            {
                tokenReceived += value;
            }
            EnsureStarted();
        }
        remove
        {
            lock (sync)
            {
                tokenReceived -= value;
            }
        }
    }

    public event EventHandler<PushMessage>? MessageReceived
    {
        add
        {
            lock (sync)
            {
                messageReceived += value;
            }
            EnsureStarted();
        }
        remove
        {
            lock (sync)
            {
                messageReceived -= value;
            }
        }
    }

    public event EventHandler? Reconnected
    {
        add
        {
            lock (sync)
            {
                reconnected += value;
            }
            EnsureStarted();
        }
        remove
        {
            lock (sync)
            {
                reconnected -= value;
            }
        }
    }

    public Task SubscribeAsync(string topic, CancellationToken ct = default) => ChangeSubscriptionAsync(HttpMethod.Put, topic, ct);

    public Task UnsubscribeAsync(string topic, CancellationToken ct = default) => ChangeSubscriptionAsync(HttpMethod.Delete, topic, ct);

    public async ValueTask DisposeAsync()
    {
        Task? running;
        lock (sync)
        {
            running = loop;
            // A completed task in the field keeps the ??= in EnsureStarted from starting another
            // loop after disposal.
            loop = Task.CompletedTask;
        }
        await stopping.CancelAsync();
        if (running is not null)
        {
            // The loop still uses the token and the gate until it returns, so both are disposed
            // only after this wait.
            await running;
        }
        stopping.Dispose();
        registrationGate.Dispose();
    }

    private async Task ChangeSubscriptionAsync(HttpMethod method, string topic, CancellationToken ct)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        EnsureStarted();
        for (var attempt = 0; ; attempt++)
        {
            // Fetched again on each pass: after Forget, the second pass must carry the new token.
            // The request is rebuilt too, since a HttpRequestMessage can be sent only once.
            var current = await RegisterAsync(ct);
            // Escaping keeps the topic a single path segment: "a/b" is sent as "a%2Fb".
            using var request = new HttpRequestMessage(method, new Uri(ServiceRoutes.Relative(ServiceRoutes.Subscriptions) + "/" + Uri.EscapeDataString(topic), UriKind.Relative));
            request.Headers.Add(RegistrationTokenHeader, current.RegistrationToken);
            using var response = await http.SendAsync(request, ct);
            if (response.IsSuccessStatusCode)
            {
                return;
            }
            // Only the first 401 leads to another try. A second one, with a fresh registration,
            // falls through to the exception, so the loop cannot run forever.
            if (response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                // The backend lost this installation (for example a wiped server): register anew once.
                Forget(current);
                continue;
            }
            throw await BackendHttp.ErrorAsync(response, $"{(method == HttpMethod.Put ? "Subscribing to" : "Unsubscribing from")} {topic}", ct);
        }
    }

    private void EnsureStarted()
    {
        lock (sync)
        {
            // Task.Run keeps the stream off the caller's synchronization context (the game's main thread).
            loop ??= Task.Run(() => RunAsync(stopping.Token));
        }
    }

    private async Task<Registration> RegisterAsync(CancellationToken ct)
    {
        if (registration is { } known)
        {
            return known;
        }
        // Waits outside the try, so a cancelled wait does not release a gate it never took.
        await registrationGate.WaitAsync(ct);
        try
        {
            // Another caller may have finished registering while this one waited for the gate.
            if (registration is { } raced)
            {
                return raced;
            }
            var stored = ReadStoredRegistration();
            if (stored is null)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(ServiceRoutes.Relative(ServiceRoutes.Register), UriKind.Relative));
                using var response = await http.SendAsync(request, ct);
                // Only 201 counts as registered; even another success status is reported as a
                // failure.
                if (response.StatusCode != HttpStatusCode.Created)
                {
                    throw await BackendHttp.ErrorAsync(response, "Push registration", ct);
                }
                stored = await response.Content.ReadFromJsonAsync<Registration>(JsonSerializerOptions.Web, ct)
                    ?? throw new JsonException("The registration response is empty.");
                // The old position goes before the new installation is written, so an interruption
                // between the two steps cannot pair a new installation with an old position.
                SecretFiles.Delete(cursorPath);
                SecretFiles.Write(installationPath, JsonSerializer.Serialize(stored, JsonSerializerOptions.Web));
            }
            // Set only after the file is written, so a failed write leaves the field null and the
            // next call tries again. Set before the event is raised, so a handler that subscribes
            // to a topic gets this registration at once instead of waiting for the gate held here.
            registration = stored;
            Raise(tokenReceived, stored.InstallationId);
            return stored;
        }
        finally
        {
            registrationGate.Release();
        }
    }

    private Registration? ReadStoredRegistration()
    {
        var text = SecretFiles.TryRead(installationPath);
        if (text is null)
        {
            return null;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Registration>(text, JsonSerializerOptions.Web);
            // The length patterns also reject null, so a file with a missing or empty field is
            // treated as damaged, like one that is not JSON. A file that is absent returned null
            // above without a log line.
            if (stored is { InstallationId.Length: > 0, RegistrationToken.Length: > 0 })
            {
                return stored;
            }
        }
        catch (JsonException)
        {
        }
        logError("The stored push installation is damaged; registering again.");
        return null;
    }

    private void Forget(Registration stale)
    {
        lock (sync)
        {
            // The loop and a topic call can both get a 401 for the same registration. Comparing
            // the instance makes the later caller leave alone a registration that has already
            // replaced the stale one.
            if (!ReferenceEquals(registration, stale))
            {
                return;
            }
            registration = null;
        }
        try
        {
            SecretFiles.Delete(installationPath);
            SecretFiles.Delete(cursorPath);
        }
        catch (IOException e)
        {
            logError($"Could not remove the stale push installation: {e.Message}");
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        var retry = timing.FirstRetry;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var current = await RegisterAsync(ct);
                // The delay starts over only when the stream ended by closing or going quiet. A
                // stream that opened and then threw keeps the longer delay.
                if (await ReadStreamAsync(current, ct))
                {
                    retry = timing.FirstRetry;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // One line for an outage; its retries are detail.
                if (++failures == 1) logError($"Push stream failed: {e.Message}; retrying with backoff.");
                else logDebug(FormattableString.Invariant($"Push stream failed again (attempt {failures}): {e.Message}; next try in about {retry.TotalSeconds:0.#} s."));
            }
            try
            {
                // Up to a quarter more, so many devices do not reconnect in step after an outage.
                var jitter = retry * (Random.Shared.NextDouble() / 4);
                // With a retry of 8 s the wait is between 8 and 10 s.
                await Task.Delay(retry + jitter, time, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Doubles up to the limit: a first retry of 1 s and a maximum of 5 s give 1, 2, 4, 5,
            // 5 s before jitter.
            retry = retry * 2 < timing.MaxRetry ? retry * 2 : timing.MaxRetry;
        }
    }

    /// <summary>Reads the stream until it ends; true when it was open (the backoff then starts over).</summary>
    private async Task<bool> ReadStreamAsync(Registration current, CancellationToken ct)
    {
        using var quiet = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
        // Fires on shutdown or on silence. The catch filters below look at ct to tell them apart:
        // if ct is not cancelled, it was the silence.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct, quiet.Token);
        quiet.CancelAfter(timing.IdleLimit);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(ServiceRoutes.Relative(ServiceRoutes.Stream), UriKind.Relative));
        request.Headers.Add(RegistrationTokenHeader, current.RegistrationToken);
        request.Headers.Accept.ParseAdd("text/event-stream");
        var cursor = ReadCursor();
        if (cursor is not null)
        {
            request.Headers.Add("Last-Event-ID", cursor);
        }
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in; waiting for the whole body would never finish on an
            // open stream.
            response = await streamHttp.SendAsync(request, idle.Token, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException("The push stream did not answer.");
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                Forget(current);
                // Thrown rather than retried here, so the new registration waits its backoff and
                // counts as a failure. The next opening then raises Reconnected, which lets
                // subscribers renew topics lost with the old installation.
                throw new OnlineRequestException(response.StatusCode, "The backend no longer knows this push installation; registering again.");
            }
            if (!response.IsSuccessStatusCode)
            {
                throw await BackendHttp.ErrorAsync(response, "Opening the push stream", ct);
            }
            await using var body = await response.Content.ReadAsStreamAsync(ct);
            if (failures > 0)
            {
                logInfo($"Push stream connected again after {failures} failed attempt{(failures == 1 ? "" : "s")}.");
                failures = 0;
                RaiseReconnected();
            }
            using var text = new StreamReader(body, Encoding.UTF8);
            // An oversized line or event ends the stream as a failure, so the reconnect waits its backoff.
            var reader = new BoundedLineReader(text, ServerSentEventParser.DefaultMaxEventChars);
            var parser = new ServerSentEventParser();
            while (true)
            {
                // Rearmed before each line, so keep-alives count as life: with a limit of 60 s, a
                // line at second 50 moves the deadline to second 110.
                quiet.CancelAfter(timing.IdleLimit);
                bool more;
                try
                {
                    more = await reader.NextAsync(idle.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    logError("The push stream went quiet; reconnecting.");
                    // Silence is not counted in failures, so the reconnect after it raises no
                    // Reconnected event by itself.
                    return true;
                }
                if (!more)
                {
                    return true;
                }
                // A keep-alive is a comment: read and dropped without making a string.
                if (parser.Feed(reader.Line) is { Type: "message" } message)
                {
                    Deliver(message);
                }
            }
        }
    }

    /// <summary>The saved stream position, or null; one that is no event id (digits only) is dropped, with one line.</summary>
    private string? ReadCursor()
    {
        if (SecretFiles.TryRead(cursorPath) is not { Length: > 0 } cursor)
        {
            return null;
        }
        if (IsEventId(cursor))
        {
            return cursor;
        }
        // The backend would refuse it at every try, so news would never arrive again: start from what it still holds.
        try
        {
            SecretFiles.Delete(cursorPath);
            logError("Push stream: the saved push stream position is not an event id; it is dropped and the stream starts afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError($"Push stream: the saved push stream position is not an event id and could not be removed ({e.Message}); the stream starts afresh.");
        }
        return null;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, within the range of a long: "42" passes, while "-1", "
    /// 42" and "9223372036854775808" do not.
    /// </summary>
    private static bool IsEventId(string text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private void Deliver(ServerSentEvent message)
    {
        try
        {
            var data = JsonSerializer.Deserialize<PushMessage>(message.Data, JsonSerializerOptions.Web);
            if (data is { From: not null, Body: not null, Topic: not null })
            {
                Raise(messageReceived, data);
            }
            else
            {
                logError("A push message without sender, body or topic was ignored.");
            }
        }
        catch (JsonException e)
        {
            logError($"A malformed push message was ignored: {e.Message}");
        }
        // Saved after the handlers ran, so a crash in between leads to a repeated message rather
        // than a lost one. Ignored and malformed messages move the position too, or they would be
        // requested again at each connect. An event without a usable id leaves the earlier
        // position in place.
        if (message.Id is { } id && IsEventId(id))
        {
            try
            {
                SecretFiles.Write(cursorPath, id);
            }
            catch (IOException e)
            {
                logError($"Could not keep the push stream position: {e.Message}");
            }
        }
    }

    private void RaiseReconnected()
    {
        EventHandler? handlers;
        lock (sync)
        {
            // Copied under the lock but called outside it, so a slow handler does not block other
            // threads that add or remove handlers.
            handlers = reconnected;
        }
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler>())
        {
            try
            {
                handler(this, EventArgs.Empty);
            }
            catch (Exception e)
            {
                logError($"A push event handler failed: {e}");
            }
        }
    }

    private void Raise<T>(EventHandler<T>? handlers, T value)
    {
        if (handlers is null)
        {
            return;
        }
        // Called one by one, because invoking the combined delegate would stop at the first
        // exception and skip the remaining handlers. They run on the caller's thread, so a slow
        // message handler holds up the reading of the stream.
        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler<T>>())
        {
            try
            {
                handler(this, value);
            }
            catch (Exception e)
            {
                logError($"A push event handler failed: {e}");
            }
        }
    }

    /// <summary>
    /// Both the backend's answer and the stored file have this shape. The token goes into request
    /// headers, while handlers are given only the id.
    /// </summary>
    private sealed record Registration(string InstallationId, string RegistrationToken);
}
