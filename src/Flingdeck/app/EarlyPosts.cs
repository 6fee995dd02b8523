namespace Flingdeck.App;

/// <summary>
/// The synchronisation context of a scene built off the frame loop's thread: posts are kept in order until
/// <see cref="ForwardTo"/> hands them (and every later post) to the world's main-thread context.
/// </summary>
internal sealed class EarlyPosts : SynchronizationContext
{
    private readonly Lock sync = new();
    private readonly Queue<(SendOrPostCallback callback, object? state)> waiting = new();
    private SynchronizationContext? target;

    public override void Post(SendOrPostCallback d, object? state)
    {
        SynchronizationContext? to;
        lock (sync)
        {
            to = target;
            if (to == null)
            {
                waiting.Enqueue((d, state));
                return;
            }
        }
        to.Post(d, state);
    }

    public override SynchronizationContext CreateCopy() => this;

    public void ForwardTo(SynchronizationContext context)
    {
        lock (sync)
        {
            // Under the lock, so a post racing with this call cannot overtake the ones already waiting.
            while (waiting.TryDequeue(out var post)) context.Post(post.callback, post.state);
            target = context;
        }
    }
}
