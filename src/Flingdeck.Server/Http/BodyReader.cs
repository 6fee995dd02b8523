using System.Text.Unicode;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Flingdeck.Server.Http;

/// <summary>
/// Reads a request body up to a cap and within a time limit, so an oversized, stalled or malformed
/// body is refused with its own status without buffering it. The body must be valid UTF-8.
/// </summary>
internal static class BodyReader
{
    /// <summary>After the time limit, a body arriving slower than this on average is refused (the server's default rate).</summary>
    private const double MinBytesPerSecond = 240;

    /// <summary>The first buffer of a body whose length is not announced.</summary>
    private const int InitialBytes = 512;

    public static async Task<BodyRead> ReadAsync(HttpRequest request, int maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        if (request.ContentLength > maxBytes)
        {
            return Refused(ApiProblems.TooLarge(maxBytes));
        }
        // The server enforces the time limit itself (408); cancelling a read would leave its body reader
        // mid-read. In-memory test hosts have no such feature.
        if (request.HttpContext.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate)
        {
            rate.MinDataRate = new MinDataRate(bytesPerSecond: MinBytesPerSecond, gracePeriod: timeout);
        }
        // One byte more than the cap shows a body over it. A body of announced length gets a buffer of that size
        // (a vote is some sixty bytes); one without grows up to the cap as it arrives.
        var cap = maxBytes + 1;
        var buffer = new byte[request.ContentLength is { } length ? (int)length + 1 : Math.Min(cap, InitialBytes)];
        var total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length == cap) break;
                    Array.Resize(ref buffer, (int)Math.Min(cap, 2L * buffer.Length));
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(total), ct);
                if (read == 0)
                {
                    var body = buffer[..total];
                    return Utf8.IsValid(body) ? new BodyRead(body, null) : Refused(ApiProblems.BadRequest("The body is not valid UTF-8."));
                }
                total += read;
            }
        }
        catch (BadHttpRequestException e)
        {
            // The server's own refusals of the framing: a bad chunk, a body cut short, too slow a sender.
            RequestLogMiddleware.SetReason(request.HttpContext, e.Message);
            return Refused(TypedResults.Problem(e.Message, statusCode: e.StatusCode));
        }
        catch (IOException e) when (!ct.IsCancellationRequested)
        {
            // Kestrel reports some malformed framing (a chunk size that overflows) this way.
            RequestLogMiddleware.SetReason(request.HttpContext, e.Message);
            return Refused(ApiProblems.BadRequest("The body could not be read: " + e.Message));
        }
        return Refused(ApiProblems.TooLarge(maxBytes));
    }

    private static BodyRead Refused(ProblemHttpResult problem) => new([], problem);
}
