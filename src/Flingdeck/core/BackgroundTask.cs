using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>Fire-and-forget work whose failure is still seen: every such task ends in a log line, never unobserved.</summary>
public static class BackgroundTask
{
    /// <summary>Logs a failure of <paramref name="task"/> at error level as "<paramref name="what"/> failed: " and the error.</summary>
    public static void Observe(Task task, Log log, string what)
    {
        if (task.IsCompletedSuccessfully) return;
        // Continues on the pool: logging is thread-safe and needs nothing of the main thread.
        task.ContinueWith(static (t, state) =>
        {
            var (log, what) = ((Log, string))state!;
            if (t.IsCanceled) log.Error(what + " was canceled.");
            else log.Error(what + " failed: " + Describe(t.Exception!));
        }, (log, what), CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>Observes <paramref name="task"/> without reporting anything (work whose failure is expected and harmless).</summary>
    public static void Quietly(Task task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The error itself rather than the aggregate wrapper a task puts around it.</summary>
    public static string Describe(Exception e) =>
        e is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0].ToString() : e.ToString();
}
