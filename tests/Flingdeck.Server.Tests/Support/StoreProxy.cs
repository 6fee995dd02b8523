using System.Reflection;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// A stand-in for the service's store that sees every call before passing it on to the configured store
/// (<see cref="inner"/>); the report views and rooms keep the store itself.
/// </summary>
public abstract class StoreProxy : DispatchProxy
{
    protected IServerStore inner = null!;

    /// <summary>Puts a <typeparamref name="TProxy"/> in place of the configured store and hands it to <paramref name="created"/>.</summary>
    internal static Action<IServiceCollection> Install<TProxy>(Action<TProxy> created) where TProxy : StoreProxy => services =>
    {
        services.AddSingleton(provider => new Inner(ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value)));
        services.Replace(ServiceDescriptor.Singleton<IServerStore>(provider =>
        {
            var proxy = Create<IServerStore, TProxy>();
            var typed = (TProxy)(object)proxy;
            typed.inner = provider.GetRequiredService<Inner>().Store;
            created(typed);
            return proxy;
        }));
        services.Replace(ServiceDescriptor.Singleton<IReportStore>(provider => (IReportStore)provider.GetRequiredService<Inner>().Store));
        services.Replace(ServiceDescriptor.Singleton<IRoomStore>(provider => (IRoomStore)provider.GetRequiredService<Inner>().Store));
    };

    private sealed record Inner(IServerStore Store);
}
