using Flingdeck.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Http;

/// <summary>
/// Gives each request its id: the one a proxy sent in <see cref="ServerOptions.RequestIdHeader"/> when it is short
/// and plain (letters, digits and <c>-_.:=+/</c>, at most <see cref="MaxLength"/> characters), else the server's own.
/// The id is answered in the same header and every log line of the request carries it with the client's address.
/// </summary>
internal sealed class RequestIdMiddleware(RequestDelegate next, ILogger<RequestIdMiddleware> logger, IOptions<ServerOptions> options)
{
    public const int MaxLength = 128;

    private readonly string header = options.Value.RequestIdHeader;

    public async Task InvokeAsync(HttpContext context)
    {
        if (!string.IsNullOrEmpty(header))
        {
            var given = context.Request.Headers[header];
            if (given.Count == 1 && IsPlain(given[0]))
            {
                context.TraceIdentifier = given[0]!;
            }
            context.Response.Headers[header] = context.TraceIdentifier;
        }
        using (logger.BeginScope(new RequestLogScope(context.TraceIdentifier, context.Connection.RemoteIpAddress?.ToString())))
        {
            await next(context);
        }
    }

    internal static bool IsPlain(string? id) =>
        id is { Length: > 0 and <= MaxLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':' or '=' or '+' or '/');
}
