namespace Flingdeck.Server.Http;

/// <summary>Reads a request body up to a cap, so an oversized body is refused without buffering it.</summary>
internal static class BodyReader
{
    /// <summary>The body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        if (request.ContentLength > maxBytes)
        {
            return null;
        }
        var buffer = new byte[maxBytes + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = await request.Body.ReadAsync(buffer.AsMemory(total), ct);
            if (read == 0)
            {
                return buffer[..total];
            }
            total += read;
        }
        return null;
    }
}
