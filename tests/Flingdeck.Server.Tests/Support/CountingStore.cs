using System.Collections.Concurrent;
using System.Reflection;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Flingdeck.Server.Tests.Support;

/// <summary>The service's store with every call counted by method name, for tests of how often the database is asked.</summary>
public class CountingStore : StoreProxy
{
    public ConcurrentDictionary<string, int> Calls { get; } = new(StringComparer.Ordinal);

    /// <summary>Puts it in place of the configured store (the report views and rooms keep the store itself).</summary>
    internal static Action<IServiceCollection> Install(Action<CountingStore> created) => Install<CountingStore>(created);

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
