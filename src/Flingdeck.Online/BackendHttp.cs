using System.Net;
using System.Text.Json;

namespace Flingdeck.Online;

/// <summary>Sends requests to the backend; a timeout is reported as a failure, never as a cancellation.</summary>
internal sealed class BackendHttp(HttpClient client)
{
    public HttpClient Client { get; } = client;

    public async Task<HttpResponseMessage> SendAsync(
        HttpRequestMessage request, CancellationToken ct, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        try
        {
            return await Client.SendAsync(request, completion, ct);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException($"{request.Method} {request.RequestUri?.AbsolutePath} timed out.", e);
        }
    }

    /// <summary>The error of a failed response, with the server's explanation when it gave one.</summary>
    public static async Task<OnlineRequestException> ErrorAsync(HttpResponseMessage response, string what, CancellationToken ct)
    {
        var detail = "";
        try
        {
            var body = await ReadBoundedAsync(response, MaxErrorBytes, ct);
            if (body.Length > 0)
            {
                using var json = JsonDocument.Parse(body);
                if (json.RootElement.ValueKind == JsonValueKind.Object
                    && json.RootElement.TryGetProperty("detail", out var text) && text.ValueKind == JsonValueKind.String)
                {
                    detail = ": " + text.GetString();
                }
            }
        }
        catch (JsonException)
        {
            // Not a problem document; the status says enough.
        }
        return new OnlineRequestException(response.StatusCode,
            $"{what} failed with {(int)response.StatusCode} {ReasonOf(response.StatusCode)}{detail}");
    }

    /// <summary>Enough for any problem document; a longer error body is cut, never read whole.</summary>
    private const int MaxErrorBytes = 16 * 1024;

    /// <summary>The body as text, or "" when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<string> ReadBoundedAsync(HttpResponseMessage response, int maxBytes, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        var buffer = new byte[maxBytes + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), ct)) > 0)
        {
            total += read;
        }
        return total > maxBytes ? "" : System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    private static string ReasonOf(HttpStatusCode status) => status.ToString();
}
