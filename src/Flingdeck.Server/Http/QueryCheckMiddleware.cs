using System.Text;

namespace Flingdeck.Server.Http;

/// <summary>
/// Refuses with 400, before any route runs, a query string whose names or values are not valid percent-encoded UTF-8
/// (the server's own decoding would turn them into U+FFFD and let them through) or that gives one parameter twice
/// (the server would join both values with a comma).
/// </summary>
internal sealed class QueryCheckMiddleware(RequestDelegate next, IProblemDetailsService problems)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <remarks>A request that passes goes on without a frame of this one kept for its length (a stream's may be days).</remarks>
    public Task InvokeAsync(HttpContext context) =>
        Problem(context.Request.QueryString.Value) is { } problem ? RefuseAsync(context, problem) : next(context);

    private async Task RefuseAsync(HttpContext context, string problem)
    {
        RequestLogMiddleware.SetReason(context, problem);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = StatusCodes.Status400BadRequest, Detail = problem },
        });
    }

    /// <summary>Null when the query (as sent, with its leading "?") is acceptable, else why not.</summary>
    internal static string? Problem(string? query)
    {
        if (string.IsNullOrEmpty(query) || query == "?")
        {
            return null;
        }
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            if (pair.Length == 0)
            {
                continue;
            }
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            if (name is null || (equals >= 0 && Decode(pair[(equals + 1)..]) is null))
            {
                return "The query string is not valid percent-encoded UTF-8.";
            }
            if (!names.Add(name))
            {
                return "A query parameter is given more than once.";
            }
        }
        return null;
    }

    private static string? Decode(string text)
    {
        var bytes = new byte[text.Length];
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !Uri.IsHexDigit(text[i + 1]) || !Uri.IsHexDigit(text[i + 2]))
                {
                    return null;
                }
                bytes[count++] = (byte)((Uri.FromHex(text[i + 1]) << 4) | Uri.FromHex(text[i + 2]));
                i += 2;
            }
            else if (c < 0x80)
            {
                bytes[count++] = (byte)(c == '+' ? ' ' : c);
            }
            else
            {
                // A request target is ASCII; anything else was not escaped by a well-behaved client.
                return null;
            }
        }
        try
        {
            return StrictUtf8.GetString(bytes, 0, count);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
