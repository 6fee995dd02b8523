using System.Diagnostics;
using Microsoft.AspNetCore.Diagnostics;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Metrics;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Http;

/// <summary>
/// One structured line per request. It names the route pattern, not the path or headers, so no
/// token, key, user id or query text ever reaches the log. Answered requests log at the level of
/// the settings (Debug by default); refusals (4xx) at Information and failures (5xx) at Warning,
/// whatever that level. Refusals by a limit are also counted in <see cref="ServerMetrics"/>.
/// </summary>
internal sealed partial class RequestLogMiddleware(
    RequestDelegate next, ILogger<RequestLogMiddleware> logger, IOptions<ServerOptions> options)
{
    private const string ReasonKey = "Flingdeck.RequestLog.Reason";
    private const string LimitKey = "Flingdeck.RequestLog.Limit";

    /// <summary>
    /// Names the limit that refused the request (408, 413 or 429) in the refusal metric; without it the metric names
    /// the rate-limit policy of the route, or the route.
    /// </summary>
    public static void SetLimit(HttpContext context, string limit) => context.Items[LimitKey] = limit;

    /// <summary>Adds a short reason to the request's log line; it must never hold a secret.</summary>
    public static void SetReason(HttpContext context, string reason) => context.Items[ReasonKey] = reason;

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var status = context.Response.StatusCode;
            var level = status switch
            {
                >= 500 => LogLevel.Warning,
                >= 400 => LogLevel.Information,
                _ => options.Value.RequestLogLevel,
            };
            var refused = status is StatusCodes.Status408RequestTimeout or StatusCodes.Status413PayloadTooLarge
                or StatusCodes.Status429TooManyRequests;
            if (refused || logger.IsEnabled(level))
            {
                // After a failure the error handler has cleared the endpoint; it keeps the one that failed.
                var endpoint = context.GetEndpoint() ?? context.Features.Get<IExceptionHandlerFeature>()?.Endpoint;
                var route = (endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                if (refused)
                {
                    ServerMetrics.Refused(context.Items[LimitKey] as string
                        ?? endpoint?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? route);
                }
                if (logger.IsEnabled(level))
                {
                    var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    if (context.Items[ReasonKey] is string reason)
                    {
                        LogRefusal(logger, level, context.Request.Method, route, status, elapsed, reason);
                    }
                    else
                    {
                        LogRequest(logger, level, context.Request.Method, route, status, elapsed);
                    }
                }
            }
        }
    }

    [LoggerMessage(Message = "{Method} {Route} -> {StatusCode} in {ElapsedMs:0.0} ms")]
    private static partial void LogRequest(ILogger logger, LogLevel level, string method, string route, int statusCode, double elapsedMs);

    [LoggerMessage(Message = "{Method} {Route} -> {StatusCode} in {ElapsedMs:0.0} ms: {Reason}")]
    private static partial void LogRefusal(
        ILogger logger, LogLevel level, string method, string route, int statusCode, double elapsedMs, string reason);
}
