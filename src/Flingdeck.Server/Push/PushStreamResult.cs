using System.Globalization;
using System.Text;
using System.Text.Json;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Flingdeck.Server.Metrics;

namespace Flingdeck.Server.Push;

/// <summary>
/// Server-sent events for one installation: each message as an event with its id, comment lines
/// while idle, and resumption after the id the client last saw (Last-Event-ID).
/// </summary>
public sealed partial class PushStreamResult : IResult
{
    private const int BatchSize = 100;

    /// <summary>The last words of a stream when the server stops; clients that know no "reconnect" events ignore it.</summary>
    internal const string StoppingEvent = "retry: 500\nevent: reconnect\ndata: {\"reason\":\"stopping\"}\n\n";

    private const string RetryLine = "retry: 2000\n\n";

    private static readonly TimeSpan KeepAliveSlack = TimeSpan.FromMilliseconds(20);

    private readonly IServerStore store;
    private readonly PushSignal signal;
    private readonly TimeProvider time;
    private readonly ServerOptions settings;
    private readonly ILogger logger;

    internal PushStreamResult(IServerStore store, PushSignal signal, TimeProvider time, ServerOptions settings, ILogger logger)
    {
        this.store = store;
        this.signal = signal;
        this.time = time;
        this.settings = settings;
        this.logger = logger;
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        // Streams never finish on their own, so they end when the client leaves or the server stops
        // (otherwise shutdown would wait for them); the client then reconnects from its last event id.
        var ct = httpContext.RequestAborted;
        // The slot is taken before any work for the stream, so streams past the limits cost no database look.
        var slots = httpContext.RequestServices.GetRequiredService<StreamSlots>();
        if (slots.TryOpen(Auth.AdminKeyThrottle.AddressOf(httpContext), out var slot) is { } full)
        {
            await full.ExecuteAsync(httpContext);
            return;
        }
        using var held = slot;
        var (installationId, cursor, refusal) = await PushApi.OpenStreamAsync(httpContext, store, time, settings, ct);
        refusal ??= installationId is null ? null : slot.TryAddInstallation(installationId);
        if (installationId is null || refusal is not null)
        {
            await refusal!.ExecuteAsync(httpContext);
            return;
        }
        var keepAlive = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
        var response = httpContext.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Accel-Buffering"] = "no";
        httpContext.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        using var waiter = new PushStreamWaiter(signal, time, ct);
        // The first write, which sends the headers too, waits for the first look: a client that has the headers has
        // every message up to then, and the retry line and those messages go out in one write.
        string? opening = RetryLine;
        ServerMetrics.PushStreamOpened();
        try
        {
            var lastWrite = time.GetTimestamp();
            // The stream looks for messages when it opens and when a publication wakes it, never because time
            // passed: an idle stream costs the database nothing, its keep-alives included.
            var look = true;
            long? wokenAt = null;
            while (!waiter.Ended)
            {
                if (look)
                {
                    // Taken before the query, so a publication during the query still wakes the loop.
                    waiter.TakePublication();
                    var messages = await store.GetPendingMessagesAsync(
                        installationId, cursor, time.GetUtcNow().ToUnixTimeMilliseconds(), BatchSize, ct);
                    if (messages.Count == 0 && opening is not null)
                    {
                        await WriteAsync(response, opening, ct);
                        opening = null;
                        lastWrite = time.GetTimestamp();
                    }
                    if (messages.Count > 0)
                    {
                        var text = new StringBuilder(opening);
                        opening = null;
                        foreach (var message in messages)
                        {
                            AppendEvent(text, message);
                            cursor = message.Id;
                        }
                        await WriteAsync(response, text.ToString(), ct);
                        lastWrite = time.GetTimestamp();
                        if (wokenAt is { } woken)
                        {
                            ServerMetrics.PushFannedOut(woken);
                            wokenAt = null;
                        }
                        if (messages.Count == BatchSize)
                        {
                            continue;
                        }
                    }
                    look = false;
                }
                var idle = time.GetElapsedTime(lastWrite);
                var wait = keepAlive - idle;
                // Timers count whole milliseconds and may fire a little before the clock says the time is up: a
                // remainder that small is due now, or the loop would spin through zero-length waits until it passed.
                if (wait < KeepAliveSlack)
                {
                    await WriteAsync(response, ": keep-alive\n\n", ct);
                    lastWrite = time.GetTimestamp();
                    wait = keepAlive;
                }
                // Woken with every other stream of the process, it goes on from a pool thread of its own.
                await waiter.WaitAsync(wait);
                look = waiter.TakePublication();
                wokenAt = look ? signal.LastNotifiedAt : null;
            }
            if (signal.Stopping)
            {
                // This instance is going away: reconnect soon, through the balancer to another one.
                await WriteAsync(response, StoppingEvent, ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (StoreUnavailableException e)
        {
            // Closing the stream makes the client reconnect from its last event id, after the retry time even when the
            // first look failed.
            LogStreamClosed(logger, e.InnerException?.Message ?? e.Message);
            if (opening is not null)
            {
                await TryWriteAsync(response, opening, ct);
            }
        }
        finally
        {
            ServerMetrics.PushStreamClosed();
        }
    }

    private static void AppendEvent(StringBuilder text, StoredPushMessage message)
    {
        var data = JsonSerializer.Serialize(
            new PushEvent(message.Sender, message.Title, message.Body, message.Topic), JsonSerializerOptions.Web);
        text.Append("id: ").Append(message.Id.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("event: message\n")
            .Append("data: ").Append(data).Append("\n\n");
    }

    private static async Task TryWriteAsync(HttpResponse response, string text, CancellationToken ct)
    {
        try
        {
            await WriteAsync(response, text, ct);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client left meanwhile.
        }
    }

    private static async Task WriteAsync(HttpResponse response, string text, CancellationToken ct)
    {
        await response.WriteAsync(text, ct);
        await response.Body.FlushAsync(ct);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Push stream closed: database unavailable ({Reason})")]
    private static partial void LogStreamClosed(ILogger logger, string reason);
}
