using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>Fire-and-forget work whose failure is still seen: every such task ends in a log line, never unobserved.</summary>
public static class BackgroundTask
{
    /// <summary>Logs a failure of <paramref name="task"/> at error level as "<paramref name="what"/> failed: " and the error.</summary>
    public static void Observe(Task task, Log log, string what) => Observe(task, log, what, null);

    /// <summary>
    /// As <see cref="Observe(Task, Log, string)"/>, but says nothing of a failure or cancellation while
    /// <paramref name="quiet"/> holds (work ended by quitting the game).
    /// </summary>
    public static void Observe(Task task, Log log, string what, Func<bool>? quiet)
    {
        if (task.IsCompletedSuccessfully) return;
        // Continues on the pool: logging is thread-safe and needs nothing of the main thread.
        task.ContinueWith(static (t, state) =>
        {
            var (log, what, quiet) = ((Log, string, Func<bool>?))state!;
            if (quiet?.Invoke() == true) { _ = t.Exception; return; }
            if (t.IsCanceled) log.Error(what + " was canceled.");
            else log.Error(what + " failed: " + Describe(t.Exception!));
        }, (log, what, quiet), CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>Observes <paramref name="task"/> without reporting anything (work whose failure is expected and harmless).</summary>
    public static void Quietly(Task task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The error itself rather than the aggregate wrapper a task puts around it. A failure to reach a service
    /// (network, time-out, refused request) is expected and said in one line; anything else keeps its stack trace.
    /// </summary>
    public static string Describe(Exception e)
    {
        var inner = e is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : e;
        return IsUnreachable(inner) ? OneLine(inner) : inner.ToString();
    }

    /// <summary>Whether <paramref name="e"/> says a service could not be reached or answered with an error.</summary>
    public static bool IsUnreachable(Exception e) =>
        e is HttpRequestException or TimeoutException or System.Net.Sockets.SocketException or IOException or Online.OnlineRequestException
        || (e is TaskCanceledException && e.InnerException is TimeoutException);

    /// <summary>The exception's type and message, with its causes' messages, on one line.</summary>
    public static string OneLine(Exception e)
    {
        var text = e.GetType().Name + ": " + e.Message;
        for (var cause = e.InnerException; cause != null; cause = cause.InnerException)
            if (!text.Contains(cause.Message, StringComparison.Ordinal)) text += " (" + cause.Message + ")";
        return text.ReplaceLineEndings(" ");
    }
}
