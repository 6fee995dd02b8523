/*
 * Command-line client that posts one message to a running service over HTTP, authorised by an
 * admin key read from a file. RunAsync collects the options, finds the key, then sends the
 * request. Exit code 0 means published, 1 that the request failed or was refused, and 2 that the
 * arguments or the key were unusable.
 */
using System.Net.Http.Json;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Push;

namespace Flingdeck.Server.Publishing;

/// <summary>
/// <c>publish --topic T --message M [--title X] [--ttl SECONDS] [--url URL] [--admin-key-file FILE] [--data-dir DIR]</c>:
/// sends one message to a topic of a running service.
/// </summary>
internal static class PublishCommand
{
    public const string DefaultUrl = "http://127.0.0.1:5000/";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            // Options come strictly in pairs, so a name at the very end without a value is refused
            // too.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
            {
                await error.WriteLineAsync($"Unexpected argument '{args[i]}'.");
                return Usage(error);
            }
            // The increment consumes the value, which may therefore itself start with "--". A
            // repeated option keeps its last value.
            options[args[i][2..]] = args[++i];
        }
        if (!options.TryGetValue("topic", out var topic) || !options.TryGetValue("message", out var message))
        {
            return Usage(error);
        }
        // An explicit key file wins; --data-dir matters only without one.
        var keyFile = options.GetValueOrDefault("admin-key-file")
            ?? Path.Combine(new ServerOptions { DataDir = options.GetValueOrDefault("data-dir") }.ResolveDataDir(), ServerKeys.AdminKeyFileName);
        var adminKey = SecretFile.TryRead(keyFile);
        if (string.IsNullOrEmpty(adminKey))
        {
            await error.WriteLineAsync($"No admin key in {keyFile}.");
            return 2;
        }
        // Stays null without --ttl, so the request names no lifetime of its own.
        int? ttl = null;
        if (options.TryGetValue("ttl", out var ttlText))
        {
            if (!int.TryParse(ttlText, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
            {
                await error.WriteLineAsync("--ttl takes a number of seconds.");
                return 2;
            }
            ttl = seconds;
        }

        var url = options.GetValueOrDefault("url") ?? DefaultUrl;
        using var http = new HttpClient { BaseAddress = new Uri(url.EndsWith('/') ? url : url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        // Escaping keeps the topic a single path segment; a "%" in it travels as "%25".
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/push/topics/{Uri.EscapeDataString(topic)}/messages")
        {
            Content = JsonContent.Create(new PublishRequest(message, options.GetValueOrDefault("title"), ttl)),
        };
        request.Headers.Add(PushApi.AdminKeyHeader, adminKey);
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                await error.WriteLineAsync($"Publishing failed: {(int)response.StatusCode} {body}");
                return 1;
            }
            await output.WriteLineAsync($"Published to {topic}: {body}");
            return 0;
        }
        catch (HttpRequestException e)
        {
            await error.WriteLineAsync($"Publishing failed: {e.Message}");
            return 1;
        }
    }

    private static int Usage(TextWriter error)
    {
        error.WriteLine("usage: publish --topic TOPIC --message TEXT [--title TEXT] [--ttl SECONDS] " +
            "[--url URL] [--admin-key-file FILE] [--data-dir DIR]");
        return 2;
    }
}
