/*
 * Fetches the vote counts of one pack in one language with a single GET and returns them keyed by
 * card number. The request goes through SendAsync, which adds the ID token and may send a second
 * time after a 401, so it is built by a lambda instead of once up front. A failed status throws
 * before the body is read.
 */
using System.Globalization;
using System.Text.Json;

namespace Flingdeck.Online;

internal sealed partial class TreeDatabase
{
    public async Task<IReadOnlyDictionary<int, (long Positive, long Negative)>> GetPackAggregatesAsync(
        string pack, string language, CancellationToken ct)
    {
        // Escaping keeps a '&' or '=' inside either value from starting another query parameter.
        var route = $"v1/db/aggregates?pack={Uri.EscapeDataString(pack)}&lang={Uri.EscapeDataString(language)}";
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Address(route)), ct);
        if (!response.IsSuccessStatusCode)
        {
            throw await BackendHttp.ErrorAsync(response, $"Reading the votes of {pack} ({language})", ct);
        }
        await using var body = await response.Content.ReadAsStreamAsync(ct);
        using var json = await JsonDocument.ParseAsync(body, default, ct);
        var counts = new Dictionary<int, (long, long)>();
        // A body without a "cards" object gives an empty dictionary, not an error.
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
                    // The indexer lets the last duplicate win: "7" and "07" both parse to 7.
                    counts[number] = (positive, negative);
                }
            }
        }
        return counts;
    }
}
