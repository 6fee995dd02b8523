/*
 * Recognises two routes by their pattern and updates the counters in ServerInstance and
 * VoteActivity. It must run after routing has chosen the endpoint, otherwise the pattern is null
 * and nothing is counted.
 */
namespace Flingdeck.Server.Operator;

/// <summary>Counts the votes cast and the push streams open on this instance, for the operator console.</summary>
internal sealed class ConsoleActivityMiddleware(RequestDelegate next, ServerInstance instance, VoteActivity votes)
{
    private const string VotePattern = "/v1/db/{key}/votes/{uid}";
    private const string StreamPattern = "/v1/push/stream";

    public async Task InvokeAsync(HttpContext context)
    {
        var pattern = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
        if (pattern == StreamPattern && HttpMethods.IsGet(context.Request.Method))
        {
            instance.StreamOpened();
            try
            {
                await next(context);
            }
            finally
            {
                // In a finally block so that a stream ended by an exception or a disconnect is
                // also subtracted.
                instance.StreamClosed();
            }
            return;
        }
        await next(context);
        // Tested after the handler has run, so refused votes are not counted.
        if (pattern == VotePattern && HttpMethods.IsPut(context.Request.Method) && context.Response.StatusCode == StatusCodes.Status200OK)
        {
            votes.VoteCast();
        }
    }
}
