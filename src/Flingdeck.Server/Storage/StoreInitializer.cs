using Microsoft.Extensions.Hosting;

namespace Flingdeck.Server.Storage;

/// <summary>Creates the schema before the service takes requests.</summary>
internal sealed class StoreInitializer(IServerStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
