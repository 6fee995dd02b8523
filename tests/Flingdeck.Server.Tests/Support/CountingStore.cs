using System.Collections.Concurrent;
using System.Reflection;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tests.Support;

/// <summary>The service's store with every call counted by method name, for tests of how often the database is asked.</summary>
public class CountingStore : DispatchProxy
{
    private IServerStore inner = null!;

    public ConcurrentDictionary<string, int> Calls { get; } = new(StringComparer.Ordinal);

    /// <summary>Puts a counting store in place of the configured one (the report views and rooms keep the store itself).</summary>
    internal static Action<IServiceCollection> Install(Action<CountingStore> created) => services =>
    {
        services.AddSingleton(provider => new Inner(ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value)));
        services.Replace(ServiceDescriptor.Singleton<IServerStore>(provider =>
        {
            var proxy = Create<IServerStore, CountingStore>();
            var counting = (CountingStore)(object)proxy;
            counting.inner = provider.GetRequiredService<Inner>().Store;
            created(counting);
            return proxy;
        }));
        services.Replace(ServiceDescriptor.Singleton<IReportStore>(provider => (IReportStore)provider.GetRequiredService<Inner>().Store));
        services.Replace(ServiceDescriptor.Singleton<IRoomStore>(provider => (IRoomStore)provider.GetRequiredService<Inner>().Store));
    };

    private sealed record Inner(IServerStore Store);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.AddOrUpdate(targetMethod!.Name, 1, (_, n) => n + 1);
        try
        {
            return targetMethod.Invoke(inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
