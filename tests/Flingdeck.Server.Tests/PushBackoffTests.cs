using System.Collections.Concurrent;
using Flingdeck.Online;
using Flingdeck.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Flingdeck.Server.Tests;

/// <summary>
/// The game's push stream through an outage, in simulated time: each wait before the next try doubles up to its
/// limit, and a stream that was open starts the waits over. Minutes of outage pass in a moment.
/// </summary>
public sealed class PushBackoffTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempFolder gameTemp = new("flingdeck-backoff-");
    private int attempts;
    private volatile bool down = true;

    public void Dispose() => gameTemp.Dispose();

    [Fact]
    public async Task Each_retry_waits_twice_the_last_up_to_the_limit_and_an_open_stream_starts_them_over()
    {
        await using var backend = await StartBackendAsync(async context =>
        {
            Interlocked.Increment(ref attempts);
            if (down)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            context.Response.ContentType = "text/event-stream";
            await context.Response.WriteAsync(": hello\n\n");
        });
        var time = new SimulatedTime(DateTimeOffset.UtcNow);
        var timing = new PushTiming(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), TimeSpan.FromHours(1));
        var errors = new ConcurrentQueue<string>();
        await using var client = OnlineClient.Create(backend.Address, gameTemp.path, errors.Enqueue, time, timing);
        client.Push.MessageReceived += (_, _) => { };

        double[] expected = [1, 2, 4, 8, 16, 32, 60, 60];
        for (var i = 0; i < expected.Length; i++)
        {
            var wait = await NextRetryAsync(time, attempt: i + 1);
            // Up to a quarter more, so devices do not all come back in step.
            Assert.InRange(wait.TotalSeconds, expected[i], expected[i] * 1.25);
            // The backend is back for the last try: the stream opens, then the server ends it.
            if (i == expected.Length - 1) down = false;
            time.Advance(wait);
        }

        // The stream was open, so the wait before the next try is the first one again.
        var again = await NextRetryAsync(time, attempt: expected.Length + 1);
        Assert.InRange(again.TotalSeconds, 1, 1.25);
        Assert.Single(errors, e => e.Contains("Push stream failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_stream_silent_past_the_idle_limit_is_dropped_and_opened_again()
    {
        await using var backend = await StartBackendAsync(async context =>
        {
            Interlocked.Increment(ref attempts);
            context.Response.ContentType = "text/event-stream";
            await context.Response.WriteAsync("id: 1\nevent: message\ndata: {\"from\":\"news\",\"title\":\"Hi\",\"body\":\"Hello\",\"topic\":\"notifications_en\"}\n\n");
            await context.Response.Body.FlushAsync();
            // Then nothing at all, as from a connection dropped somewhere on the way.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
        });
        var time = new SimulatedTime(DateTimeOffset.UtcNow);
        var timing = new PushTiming(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(50));
        var errors = new ConcurrentQueue<string>();
        await using var client = OnlineClient.Create(backend.Address, gameTemp.path, errors.Enqueue, time, timing);
        var received = 0;
        client.Push.MessageReceived += (_, _) => Interlocked.Increment(ref received);

        // Open, its message read, then quiet: the only timer is the idle limit, counted from the last line.
        await UntilAsync(() => Volatile.Read(ref received) == 1 && time.Pending is [var idle] && idle == TimeSpan.FromSeconds(50), "the stream is open and quiet");
        time.Advance(TimeSpan.FromSeconds(50));
        // The stream was open, so the next try waits the first wait only.
        await UntilAsync(() => time.Pending is [var wait] && wait <= TimeSpan.FromSeconds(1.25), "the wait before the next try");
        Assert.Contains(errors, e => e.Contains("went quiet", StringComparison.Ordinal));
        time.Advance(time.Pending[0]);
        await UntilAsync(() => Volatile.Read(ref attempts) == 2, "the stream is opened again");
    }

    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting until " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Waits until the client made its <paramref name="attempt"/>-th try and armed the wait before the next; answers that wait.</summary>
    private async Task<TimeSpan> NextRetryAsync(SimulatedTime time, int attempt)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            // The stream's idle limit is an hour: any shorter timer is the wait before the next try.
            if (Volatile.Read(ref attempts) == attempt && time.Pending is [var wait] && wait < TimeSpan.FromMinutes(10)) return wait;
            Assert.True(Volatile.Read(ref attempts) <= attempt, $"try {attempt + 1} came before its wait had passed");
            Assert.True(DateTime.UtcNow < deadline, $"try {attempt} and its wait did not come");
            await Task.Delay(5);
        }
    }

    private static async Task<Backend> StartBackendAsync(RequestDelegate stream)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/v1/push/register", () => Results.Json(new { installationId = "i1", registrationToken = "t1" }, statusCode: 201));
        app.MapGet("/v1/push/stream", stream);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Backend(app, new Uri(address.TrimEnd('/') + "/"));
    }

    private sealed record Backend(WebApplication App, Uri Address) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await App.StopAsync();
            await App.DisposeAsync();
        }
    }
}
