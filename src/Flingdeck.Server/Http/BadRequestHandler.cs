using Microsoft.AspNetCore.Diagnostics;

namespace Flingdeck.Server.Http;

/// <summary>
/// Answers the server's own refusals of a request (bad framing, a body cut short or too slow, too
/// large) with their status instead of 500; the request log line names the reason, no stack trace.
/// </summary>
internal sealed class BadRequestHandler(IProblemDetailsService problems) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext httpContext, Exception exception, CancellationToken cancellationToken)
    {
        if (exception is not BadHttpRequestException bad)
        {
            return false;
        }
        RequestLogMiddleware.SetReason(httpContext, bad.Message);
        httpContext.Response.StatusCode = bad.StatusCode;
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = httpContext,
            Exception = exception,
            ProblemDetails = { Status = bad.StatusCode, Detail = bad.Message },
        });
    }
}
