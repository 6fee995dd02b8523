/*
 * Builds and sends the HTTP requests that API tests need for accounts, votes and push messages.
 * Helpers that return parsed data or nothing assert the expected status first, so a failed set-up
 * step stops the test there, while PutVoteAsync leaves the response for the caller to judge.
 * Results feed later calls: a sign-up supplies the uid and ID token for a vote, and a registration
 * supplies the token for a subscription.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Push;

namespace Flingdeck.Server.Tests.Support;

/// <summary>Small request helpers shared by the API tests.</summary>
internal static class Api
{
    public static async Task<SignUpResponse> SignUpAsync(HttpClient client)
    {
        using var response = await client.PostAsync("/v1/auth/anonymous", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<SignUpResponse>())!;
    }

    /// <summary>
    /// A null idToken leaves out the Authorization header and a null json leaves out the body, so
    /// tests can also form anonymous or empty requests. The caller disposes the returned message.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, string? idToken = null, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (idToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        return request;
    }

    /// <summary>
    /// The uid goes in without JSON escaping, so it must hold no quote or backslash. The booleans
    /// are spelled out because C# would print True; for u1 and true the result is
    /// {"uid":"u1","positive":true}.
    /// </summary>
    public static string VoteJson(string uid, bool positive) =>
        $"{{\"uid\":\"{uid}\",\"positive\":{(positive ? "true" : "false")}}}";

    /// <summary>
    /// Puts the same uid in the path and the body, signed with that user's token. The key is
    /// escaped to stay one path segment: a/b becomes a%2Fb. The caller checks the status and
    /// disposes the response.
    /// </summary>
    public static async Task<HttpResponseMessage> PutVoteAsync(HttpClient client, SignUpResponse user, string key, bool positive)
    {
        using var request = Request(HttpMethod.Put, $"/v1/db/{Uri.EscapeDataString(key)}/votes/{user.Uid}", user.IdToken,
            VoteJson(user.Uid, positive));
        // Awaited here rather than returned as a task, since the using would otherwise dispose the
        // request while it is still being sent.
        return await client.SendAsync(request);
    }

    public static async Task<string> GetTextAsync(HttpClient client, string path, string? idToken = null)
    {
        using var request = Request(HttpMethod.Get, path, idToken);
        using var response = await client.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public static async Task<RegistrationResponse> RegisterAsync(HttpClient client)
    {
        using var response = await client.PostAsync("/v1/push/register", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RegistrationResponse>())!;
    }

    /// <summary>
    /// The topic enters the path unescaped, so it must already be valid as a path segment. The
    /// device is identified by its registration token in a header, not by a bearer token.
    /// </summary>
    public static async Task SubscribeAsync(HttpClient client, RegistrationResponse device, string topic)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/v1/push/subscriptions/{topic}");
        request.Headers.Add(PushApi.RegistrationTokenHeader, device.RegistrationToken);
        using var response = await client.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.NoContent, response.StatusCode);
    }

    /// <summary>Publishes <paramref name="body"/> to notifications_en with the admin key; returns the message's event id.</summary>
    public static async Task<long> PublishAsync(HttpClient client, string adminKey, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/push/topics/notifications_en/messages")
        {
            Content = JsonContent.Create(new { body }),
        };
        request.Headers.Add(PushApi.AdminKeyHeader, adminKey);
        using var response = await client.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.Accepted, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<PublishResponse>())!.Id;
    }
}
