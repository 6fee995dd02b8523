using System.Globalization;
using System.Text.Json;

namespace Flingdeck.Online;

internal sealed partial class TreeDatabase
{
    /// <summary>
    /// The largest answer for one pack read: its size follows the pack's voted cards (some 20 bytes each), so this holds
    /// some 35,000 cards with counts in the hundreds of millions. A larger answer fails the read; it is never cut.
    /// </summary>
    internal const int MaxPackAggregatesBytes = 1024 * 1024;

    public async Task<IReadOnlyDictionary<int, (long Positive, long Negative)>> GetPackAggregatesAsync(
        string pack, string language, CancellationToken ct)
    {
        var route = $"{Wire.ServiceRoutes.AggregatesRoute}?pack={Uri.EscapeDataString(pack)}&lang={Uri.EscapeDataString(language)}";
        // Read here with its own cap, not the client's buffer of the small answers.
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Address(route)), ct,
            HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode)
        {
            throw await BackendHttp.ErrorAsync(response, $"Reading the votes of {pack} ({language})", ct);
        }
        var body = await ReadCappedAsync(response, MaxPackAggregatesBytes, ct)
            ?? throw new HttpRequestException($"The votes of {pack} ({language}) are larger than {MaxPackAggregatesBytes / 1024} KiB.");
        using var json = JsonDocument.Parse(body);
        var counts = new Dictionary<int, (long, long)>();
        if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("cards", out var cards)
            && cards.ValueKind == JsonValueKind.Object)
        {
            foreach (var card in cards.EnumerateObject())
            {
                // Anything that is not "number": [positive, negative] with counts of at least zero is left out.
                if (int.TryParse(card.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
                    && card.Value is { ValueKind: JsonValueKind.Array } pair && pair.GetArrayLength() == 2
                    && pair[0].TryGetInt64(out var positive) && pair[1].TryGetInt64(out var negative) && positive >= 0 && negative >= 0)
                {
                    counts[number] = (positive, negative);
                }
            }
        }
        return counts;
    }

    /// <summary>The whole body, or null when it is longer than <paramref name="maxBytes"/> (no more than that is read).</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadCappedAsync(HttpResponseMessage response, int maxBytes, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            return null;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        var buffer = new byte[Math.Min(maxBytes + 1, (int?)response.Content.Headers.ContentLength + 1 ?? 64 * 1024)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(total), ct);
            if (read == 0) return buffer.AsMemory(0, total);
            total += read;
        }
    }
}
