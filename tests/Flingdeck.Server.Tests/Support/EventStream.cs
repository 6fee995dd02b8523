/*
 * Opens a push stream over HTTP and hands its events to a test one at a time. OpenAsync checks the
 * status and content type, then gives the response to an instance whose NextAsync feeds lines to
 * one parser. The reading methods share one reader, so calls must follow one another and what one
 * consumes is gone for the next.
 */
using Flingdeck.Online;
using Flingdeck.Server.Push;

namespace Flingdeck.Server.Tests.Support;

/// <summary>An open push stream read event by event, for assertions on what a device receives.</summary>
internal sealed class EventStream : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;
    /// <summary>
    /// Kept across calls, since an event can span several lines.
    /// </summary>
    private readonly ServerSentEventParser parser = new();

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public static async Task<EventStream> OpenAsync(HttpClient client, string registrationToken, string? lastEventId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/push/stream");
        request.Headers.Add(PushApi.RegistrationTokenHeader, registrationToken);
        if (lastEventId is not null)
        {
            request.Headers.Add("Last-Event-ID", lastEventId);
        }
        // Returns at the headers, as the body lasts as long as the stream.
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>The next "message" event; the guard only keeps a broken stream from hanging the run.</summary>
    public Task<ServerSentEvent> NextAsync() => NextAsync("message");

    /// <summary>The next event of <paramref name="type"/>.</summary>
    public async Task<ServerSentEvent> NextAsync(string type)
    {
        // Covers the whole call, so events of other types do not extend it.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await reader.ReadLineAsync(guard.Token) ?? throw new EndOfStreamException("The push stream ended.");
            // An event of another type is dropped, not kept for a later call.
            if (parser.Feed(line) is { } message && message.Type == type)
            {
                return message;
            }
        }
    }

    /// <summary>Reads until the server closes the stream.</summary>
    public async Task ReadToEndAsync()
    {
        // The stream's end is the success here, where NextAsync throws; one still open after 20
        // seconds ends in a cancellation exception.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (await reader.ReadLineAsync(guard.Token) is not null)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
