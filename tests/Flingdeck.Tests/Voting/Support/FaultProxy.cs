using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Flingdeck.Tests.Voting.Support;

/// <summary>
/// A loopback proxy in front of a backend that answers chosen requests with 503 (or another status) instead of forwarding them,
/// so a test can make one kind of request fail while everything else works.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient upstream;
    private volatile Func<string, string, bool> fails = static (_, _) => false;
    private volatile int failStatus = StatusCodes.Status503ServiceUnavailable;
    private int refused;

    private FaultProxy(WebApplication app, HttpClient upstream)
    {
        this.app = app;
        this.upstream = upstream;
    }

    public Uri address { get; private set; } = null!;

    /// <summary>Requests (method, path) for which this holds are refused from now on.</summary>
    public void Fail(Func<string, string, bool> rule) => Fail(rule, StatusCodes.Status503ServiceUnavailable);

    /// <summary>Requests (method, path) for which this holds are answered with <paramref name="status"/> from now on.</summary>
    public void Fail(Func<string, string, bool> rule, int status)
    {
        failStatus = status;
        fails = rule;
    }

    /// <summary>How many requests have been refused so far.</summary>
    public int Refused => Volatile.Read(ref refused);

    public static async Task<FaultProxy> StartAsync(Uri target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var proxy = new FaultProxy(app, new HttpClient(new SocketsHttpHandler(), disposeHandler: true) { BaseAddress = target, Timeout = Timeout.InfiniteTimeSpan });
        app.Run(proxy.ForwardAsync);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.address = new Uri(bound.TrimEnd('/') + "/");
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context)
    {
        var path = context.Request.Path.ToUriComponent();
        if (fails(context.Request.Method, path))
        {
            Interlocked.Increment(ref refused);
            context.Response.StatusCode = failStatus;
            return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), path.TrimStart('/') + context.Request.QueryString);
        if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
            request.Content = new StreamContent(context.Request.Body);
        foreach (var (name, values) in context.Request.Headers)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) continue;
            if (!request.Headers.TryAddWithoutValidation(name, values.ToArray()))
                request.Content?.Headers.TryAddWithoutValidation(name, values.ToArray());
        }
        using var response = await upstream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) continue;
            context.Response.Headers[name] = values.ToArray();
        }
        await using var body = await response.Content.ReadAsStreamAsync(context.RequestAborted);
        // Copied as it comes, so the push stream's events pass through at once.
        await body.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        upstream.Dispose();
    }
}
