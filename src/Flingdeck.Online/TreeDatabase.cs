using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;

namespace Flingdeck.Online;

/// <summary>Maps tree locations onto the backend's routes and sends them with the user's ID token.</summary>
internal sealed partial class TreeDatabase(BackendHttp http, AuthSession auth) : ITreeDatabase, IPackAggregates
{
    private const string Aggregate = ServiceRoutes.Aggregate;
    private const string Votes = ServiceRoutes.Votes;

    public DatabaseLocation Root => new(this, []);

    /// <param name="fresh">Ask the backend for a value read now, not one it read a moment ago (after the player's own vote).</param>
    public async Task<DataSnapshot> GetAsync(string[] names, string path, bool fresh, CancellationToken ct)
    {
        var route = names switch
        {
            [var key, Aggregate] => ServiceRoutes.AggregateOf(Escape(key)),
            [var key, Votes, var uid] => ServiceRoutes.VoteEntryOf(Escape(key), Escape(uid)),
            _ => throw NotServed(path, "read"),
        };
        using var response = await SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, Address(route));
            if (fresh) request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            return request;
        }, ct);
        if (!response.IsSuccessStatusCode)
        {
            throw await BackendHttp.ErrorAsync(response, $"Reading {path}", ct);
        }
        await using var body = await response.Content.ReadAsStreamAsync(ct);
        using var json = await JsonDocument.ParseAsync(body, default, ct);
        return DataSnapshot.FromJson(json.RootElement);
    }

    public async Task SetRawJsonAsync(string[] names, string path, string json, CancellationToken ct)
    {
        var route = names switch
        {
            [var key, Votes, var uid] => ServiceRoutes.VoteEntryOf(Escape(key), Escape(uid)),
            _ => throw NotServed(path, "written"),
        };
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Address(route))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        }, ct);
        if (!response.IsSuccessStatusCode)
        {
            throw await BackendHttp.ErrorAsync(response, $"Writing {path}", ct);
        }
    }

    public async Task<VoteTotals> VoteAsync(string key, bool positive, CancellationToken ct = default)
    {
        var uid = auth.UserId;
        var route = ServiceRoutes.VoteEntryOf(Escape(key), Escape(uid));
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["uid"] = uid, ["positive"] = positive });
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Address(route))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        }, ct);
        if (!response.IsSuccessStatusCode)
        {
            throw await BackendHttp.ErrorAsync(response, $"The vote on {key}", ct);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        var answer = await JsonSerializer.DeserializeAsync<VoteAnswer>(stream, cancellationToken: ct);
        return answer?.Aggregate is { Positive: >= 0, Negative: >= 0 } counts
            ? counts
            : throw new JsonException($"The answer to the vote on {key} holds no counts.");
    }

    /// <summary>
    /// Escapes one child name as one path segment. Dots are escaped too, so names such as "." or
    /// ".." reach the backend (which refuses them) instead of being folded away by the URI.
    /// </summary>
    internal static string Escape(string name) => Uri.EscapeDataString(name).Replace(".", "%2E", StringComparison.Ordinal);

    /// <summary>
    /// The absolute address of a route, without canonicalisation: otherwise the URI would turn an
    /// escaped "." back into a dot segment and drop it.
    /// </summary>
    private Uri Address(string route) => new(
        http.Client.BaseAddress!.AbsoluteUri + ServiceRoutes.Relative(route), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

    /// <summary>Sends with the current ID token; on 401 renews it once and sends again.</summary>
    private async Task<HttpResponseMessage> SendAsync(
        Func<HttpRequestMessage> create, CancellationToken ct, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        var token = await auth.IdTokenAsync(renew: false, ct);
        var response = await SendOnceAsync(create, token, completion, ct);
        if (response.StatusCode != HttpStatusCode.Unauthorized || token is null)
        {
            return response;
        }
        response.Dispose();
        token = await auth.IdTokenAsync(renew: true, ct);
        return await SendOnceAsync(create, token, completion, ct);
    }

    private async Task<HttpResponseMessage> SendOnceAsync(
        Func<HttpRequestMessage> create, string? token, HttpCompletionOption completion, CancellationToken ct)
    {
        using var request = create();
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return await http.SendAsync(request, ct, completion);
    }

    private static NotSupportedException NotServed(string path, string verb) => new(
        $"The location {path} cannot be {verb}: the backend serves only <key>/aggregate (read) and <key>/votes/<uid> (read and write).");
}
