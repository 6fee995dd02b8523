/*
 * Signs in to the operator console the way a browser does, over plain HTTP calls. SignInAsync
 * reads the form, takes its token with FormToken and posts it with the key; SignedInTokenAsync
 * builds on that to get the session's token. The same client must be used throughout, because its
 * cookies carry over from one request to the next.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Flingdeck.Server.Operator;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Flingdeck.Server.Tests.Support;

/// <summary>A browser-like client of the operator console: keeps cookies, follows no redirects, signs in through the form.</summary>
internal static partial class ConsoleClient
{
    public static HttpClient Create(ServerHost host) =>
        host.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false, HandleCookies = true });

    /// <summary>Fetches the sign-in form and posts <paramref name="key"/> with the form's token.</summary>
    public static async Task<HttpResponseMessage> SignInAsync(HttpClient client, string key)
    {
        var form = await client.GetStringAsync("/console/login");
        return await client.PostAsync("/console/login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [ConsoleApi.AntiForgeryField] = FormToken(form),
            ["key"] = key,
        }));
    }

    public static async Task<string> SignedInTokenAsync(HttpClient client, ServerHost host)
    {
        using var response = await SignInAsync(client, host.AdminKey);
        // The redirect is visible only because Create turns off automatic following; a client that
        // follows it would report the status of the target page.
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var session = await client.GetFromJsonAsync<SessionInfo>("/console/api/session");
        return session!.AntiForgeryToken;
    }

    /// <summary>
    /// Without a matching field this gives an empty string instead of throwing, so the post would
    /// go out with an empty token.
    /// </summary>
    public static string FormToken(string html) => TokenField().Match(html).Groups[1].Value;

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
