using System.Reflection;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// The service's store with a publication listener that a test can cut (<see cref="Drop"/>) and let back
/// (<see cref="Allow"/>), as a listener connection to another process's database is lost and found again.
/// </summary>
public class DroppingListenerStore : StoreProxy
{
    private volatile bool refusing;
    private CancellationTokenSource connection = new();

    /// <summary>Puts it in place of the configured store (the report views and rooms keep the store itself).</summary>
    internal static Action<IServiceCollection> Install(Action<DroppingListenerStore> created) => Install<DroppingListenerStore>(created);

    /// <summary>Ends the listening connection and refuses new ones.</summary>
    public void Drop()
    {
        refusing = true;
        connection.Cancel();
    }

    public void Allow() => refusing = false;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod!.Name == nameof(IServerStore.ListenForPublicationsAsync))
        {
            return ListenAsync((Action)args![0]!, (CancellationToken)args[1]!);
        }
        try
        {
            return targetMethod.Invoke(inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    private async Task ListenAsync(Action published, CancellationToken ct)
    {
        if (refusing)
        {
            throw new StoreUnavailableException("The test refuses the listener.", new TimeoutException());
        }
        var current = connection = new CancellationTokenSource();
        published();
        using var either = CancellationTokenSource.CreateLinkedTokenSource(ct, current.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new StoreUnavailableException("The test dropped the listener.", new TimeoutException());
        }
        catch (OperationCanceledException)
        {
            // The service stops.
        }
    }
}
