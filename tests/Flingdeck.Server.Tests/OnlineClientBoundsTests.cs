/*
 * Points the game's online client at a small in-process web server that sends far too much, and
 * checks that the client gives up with an error. Each test passes StartBackendAsync the handler
 * for the endpoint it abuses, while the others keep harmless defaults, and then creates a client
 * on the returned address. The push test watches the client reconnect through the shared stream
 * counter; the other two expect a single request to throw.
 */
using System.Collections.Concurrent;
using System.Net;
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

/// <summary>The game's client against a hostile backend: it never reads more than its bounds.</summary>
public sealed class OnlineClientBoundsTests : IDisposable
{
    private readonly TempFolder gameTemp = new("flingdeck-bounds-");
    /// <summary>
    /// Raised on the server's request threads and read by the test loop, hence Interlocked and
    /// Volatile. xUnit builds a new instance for each case, so it starts at zero.
    /// </summary>
    private int streams;

    public void Dispose() => gameTemp.Dispose();

    [Theory]
    [InlineData("endless line")]
    [InlineData("endless event")]
    public async Task An_oversized_push_line_or_event_ends_the_stream_with_an_error_and_it_reconnects(string shape)
    {
        await using var backend = await StartBackendAsync(async context =>
        {
            Interlocked.Increment(ref streams);
            context.Response.ContentType = "text/event-stream";
            // The first shape sends 4096 * 8192 characters, 32 MiB, without a line break. The
            // second sends complete lines of 1007 characters, about 4 MB, but no blank line, so
            // the event does not end. Each thus aims at a different bound.
            var chunk = shape == "endless line" ? new string('x', 8192) : "data: " + new string('x', 1000) + "\n";
            if (shape == "endless line")
            {
                // Sent once, so that everything after it belongs to one data line.
                await context.Response.WriteAsync("data: ");
            }
            // Far more than any bound; a client without one would keep all of it.
            for (var i = 0; i < 4096 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.WriteAsync(chunk, context.RequestAborted);
            }
        });
        var errors = new ConcurrentQueue<string>();
        // The 20 and 100 millisecond timings leave room for several connections within the
        // 30-second guard.
        await using var client = OnlineClient.Create(backend.Address, gameTemp.path, errors.Enqueue, TimeProvider.System,
            new PushTiming(TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(20)));
        var messages = 0;
        client.Push.MessageReceived += (_, _) => Interlocked.Increment(ref messages);

        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // A third stream means the client came back twice. The guard ends the loop without
        // throwing, so a client that stays away fails on the assertion below with a clear message.
        while (Volatile.Read(ref streams) < 3 && !guard.IsCancellationRequested)
        {
            await Task.Delay(20);
        }

        Assert.True(Volatile.Read(ref streams) >= 3, "the client did not reconnect");
        // The wording tells the line bound from the event bound, so one cannot stand in for the
        // other.
        var expected = shape == "endless line" ? "longer than" : "larger than";
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(0, messages);
    }

    [Fact]
    public async Task An_oversized_answer_fails_the_request_instead_of_being_read_whole()
    {
        await using var backend = await StartBackendAsync(_ => Task.CompletedTask, async context =>
        {
            context.Response.StatusCode = StatusCodes.Status201Created;
            context.Response.ContentType = "application/json";
            // The status is a success and the JSON is well formed, but the uid alone is 4,194,304
            // characters long.
            await context.Response.WriteAsync("{\"uid\":\"" + new string('u', 4 * 1024 * 1024) + "\"}");
        });
        await using var client = OnlineClient.Create(backend.Address, gameTemp.path);

        await Assert.ThrowsAsync<HttpRequestException>(() => client.Auth.SignInAnonymouslyAsync());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_packs_answer_past_the_clients_cap_fails_the_read_instead_of_being_read_whole(bool announced)
    {
        var written = 0L;
        await using var backend = await StartBackendAsync(_ => Task.CompletedTask, aggregates: async context =>
        {
            context.Response.ContentType = "application/json";
            // One chunk is 1000 card entries, 11,893 bytes, so 400 of them come to about 4.7
            // million.
            var chunk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(1, 1000).Select(i => $"\"{i}\":[1,0],")));
            const int chunks = 400;
            // With a Content-Length the excess shows in the headers; without one it shows only
            // while the body is being read. Both ways must end in the same failure.
            if (announced) context.Response.ContentLength = 32L + chunks * chunk.Length;
            await context.Response.WriteAsync("{\"pack\":\"p\",\"lang\":\"en\",\"cards\":{");
            for (var i = 0; i < chunks && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                Interlocked.Add(ref written, chunk.Length);
            }
        });
        await using var client = OnlineClient.Create(backend.Address, gameTemp.path);

        var failure = await Assert.ThrowsAsync<HttpRequestException>(
            () => ((IPackAggregates)client.Database).GetPackAggregatesAsync("p", "en", default));

        // A dropped connection could raise the same exception type, so the message is checked too.
        Assert.Contains("larger than", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Serves the four endpoints these tests need on a free loopback port. A handler left out
    /// answers with an empty success.
    /// </summary>
    private static async Task<Backend> StartBackendAsync(RequestDelegate stream, RequestDelegate? signUp = null, RequestDelegate? aggregates = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Registration succeeds with fixed values, so the client gets as far as opening the
        // stream.
        app.MapPost("/v1/push/register", () => Results.Json(new { installationId = "i1", registrationToken = "t1" }, statusCode: 201));
        app.MapGet("/v1/push/stream", stream);
        app.MapPost("/v1/auth/anonymous", signUp ?? (context => Task.CompletedTask));
        app.MapGet("/v1/db/aggregates", aggregates ?? (context => Task.CompletedTask));
        await app.StartAsync();
        // Port 0 is replaced by the real port when the server starts, so the address can be read
        // only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Exactly one trailing slash, so that relative paths resolve beneath the address.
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
