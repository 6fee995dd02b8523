/*
 * Turns a StoreUnavailableException that escaped a request handler into a 503 problem answer. The
 * underlying cause goes to the log only, while the client gets a fixed text and a delay before
 * retrying.
 */
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Flingdeck.Server.Http;

/// <summary>Answers a busy or unreachable database with 503 and Retry-After; nothing was written.</summary>
internal sealed partial class StoreUnavailableHandler(IProblemDetailsService problems, ILogger<StoreUnavailableHandler> logger)
    : IExceptionHandler
{
    public const int RetryAfterSeconds = 1;

    public async ValueTask<bool> TryHandleAsync(HttpContext httpContext, Exception exception, CancellationToken cancellationToken)
    {
        if (exception is not StoreUnavailableException unavailable)
        {
            // False leaves the exception to the next registered handler, which is
            // BadRequestHandler.
            return false;
        }
        // The store's exception wraps the real failure, so the type and message worth logging are
        // those of the inner one.
        LogUnavailable(logger, unavailable.InnerException?.GetType().Name ?? "unknown", unavailable.InnerException?.Message ?? "");
        // Status and header must be set before the problem is written, because writing starts the
        // response.
        httpContext.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        httpContext.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = httpContext,
            Exception = exception,
            ProblemDetails = { Status = StatusCodes.Status503ServiceUnavailable, Detail = "The database is busy; retry later." },
        });
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Database unavailable ({Failure}): {Reason}")]
    private static partial void LogUnavailable(ILogger logger, string failure, string reason);
}
