using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Flingdeck.Server;

/// <summary>
/// The service hosted inside another process (the game): SQLite and generated keys in
/// <c>dataDir</c>, listening on a random loopback port, taking votes on the cards of <c>contentDir</c>
/// (the game's content; by default the content shipped beside the service).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The hosted service's own services (its settings and environment among them).</summary>
    internal IServiceProvider Services => app.Services;

    /// <param name="listenUrl">
    /// Where the service listens instead of a random loopback port (the game's setting for phones on the local
    /// network, such as "http://0.0.0.0:5090"); null keeps it on loopback.
    /// </param>
    public static async Task<EmbeddedServer> StartAsync(string dataDir, string? contentDir = null, CancellationToken ct = default,
        string? listenUrl = null)
    {
        string[] content = contentDir is null ? [] : ["--content-dir", contentDir];
        var app = ServerApp.Create(
            ["--storage", "sqlite", "--data-dir", dataDir, "--generate-keys", .. content, "--urls", listenUrl ?? "http://127.0.0.1:0"], embedded: true);
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
                .Addresses.First();
            return new EmbeddedServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
