namespace Flingdeck.Server.Push;

/// <summary>Wakes this process's open streams when a message is published, here or (through <see cref="PushWakeService"/>) elsewhere.</summary>
public sealed class PushSignal
{
    private TaskCompletionSource next = NewSource();

    /// <summary>A task that completes at the next publication after this call.</summary>
    public Task NextAsync() => Volatile.Read(ref next).Task;

    public void Notify() => Interlocked.Exchange(ref next, NewSource()).TrySetResult();

    private static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
