using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Flingdeck.Server.Http;

/// <summary>
/// Decodes the path segments of the request exactly as the client escaped them. The server's own
/// decoded path leaves "%2F" alone and folds dot segments, so a name containing "/" or "." would
/// otherwise slip past the name rules or address another node.
/// </summary>
internal static class RawPath
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The decoded segments after the first <paramref name="prefixSegments"/>, or null when a segment is not valid percent-encoded UTF-8.</summary>
    public static IReadOnlyList<string>? Segments(HttpContext context, int prefixSegments)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw))
        {
            raw = (context.Request.PathBase + context.Request.Path).ToUriComponent();
        }
        var query = raw.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        // An absolute-form target ("http://host/path"): the path is what follows the authority, taken
        // exactly as sent (Uri would re-escape it and so let a bad escape through).
        var scheme = raw.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && !raw.StartsWith('/'))
        {
            var pathStart = raw.IndexOf('/', scheme + 3);
            raw = pathStart < 0 ? "/" : raw[pathStart..];
        }
        var parts = raw.Split('/');
        // parts[0] is the empty text before the leading "/".
        var segments = new List<string>(Math.Max(0, parts.Length - 1 - prefixSegments));
        for (var i = 1 + prefixSegments; i < parts.Length; i++)
        {
            var decoded = Decode(parts[i]);
            if (decoded is null)
            {
                return null;
            }
            segments.Add(decoded);
        }
        return segments;
    }

    private static string? Decode(string segment)
    {
        if (!segment.Contains('%', StringComparison.Ordinal))
        {
            return segment;
        }
        var bytes = new List<byte>(segment.Length);
        for (var i = 0; i < segment.Length; i++)
        {
            var c = segment[i];
            if (c == '%')
            {
                if (i + 2 >= segment.Length || !Uri.IsHexDigit(segment[i + 1]) || !Uri.IsHexDigit(segment[i + 2]))
                {
                    return null;
                }
                bytes.Add((byte)((Uri.FromHex(segment[i + 1]) << 4) | Uri.FromHex(segment[i + 2])));
                i += 2;
            }
            else if (c < 0x80)
            {
                bytes.Add((byte)c);
            }
            else
            {
                // A request target is ASCII; anything else was not escaped by a well-behaved client.
                return null;
            }
        }
        try
        {
            return StrictUtf8.GetString([.. bytes]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
