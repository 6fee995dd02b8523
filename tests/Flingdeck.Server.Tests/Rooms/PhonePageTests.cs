using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flingdeck.Server.Rooms;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Wire;

namespace Flingdeck.Server.Tests.Rooms;

/// <summary>The phone page as the service serves it: its policy, its language and its texts.</summary>
public sealed partial class PhonePageTests
{
    [Fact]
    public async Task The_page_and_its_assets_come_under_the_consoles_policy_with_no_inline_script()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        foreach (var path in new[] { room.joinPath, RoomWire.JoinPath(RoomWire.DisplayCode(room.code).ToLowerInvariant()), "/join/assets/phone.js", "/join/assets/phone.css" })
        {
            using var response = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(Flingdeck.Server.Operator.ConsoleApi.ContentSecurityPolicy, response.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        }
        var html = await client.GetStringAsync(room.joinPath);
        // Scripts only by address, of this service, and no handler attributes.
        Assert.All(ScriptTag().Matches(html), tag => Assert.Matches("src=\"/join/assets/phone\\.js\"", tag.Value));
        Assert.DoesNotMatch(HandlerAttribute(), html);
        Assert.DoesNotMatch("https?:", html);
        Assert.Contains($"data-code=\"{room.code}\"", html, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("de-AT,de;q=0.9,en;q=0.5", "en", "de")]
    [InlineData("pt;q=0.8, xx", "en", "pt-BR")]
    [InlineData("sv-SE, *;q=0.1", "fr", "fr")]
    [InlineData("", "it", "it")]
    [InlineData("en;q=0, es;q=0.4", "de", "es")]
    [InlineData("fr;q=0.3, it;q=0.9", "de", "it")]
    [InlineData("zz", "zz", "en")]
    public async Task The_page_follows_the_phones_language_else_the_rooms(string acceptLanguage, string roomLanguage, string shown)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client, roomLanguage);
        using var request = new HttpRequestMessage(HttpMethod.Get, room.joinPath);
        if (acceptLanguage.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var response = await client.SendAsync(request);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains($"<html lang=\"{shown}\">", html, StringComparison.Ordinal);
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(PhoneText.Of(shown)["JOIN"]), html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_code_gets_a_page_that_says_so_and_counts_as_a_guess()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?> { ["RoomMissLimit"] = "2" });
        using var client = host.CreateClient();
        var room = await RoomCalls.OpenAsync(client);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/join/ABCDEFGH");
        request.Headers.Add("Accept-Language", "de");
        using var missing = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(PhoneText.Of("de")["ERROR_NO_ROOM"]), await missing.Content.ReadAsStringAsync(),
            StringComparison.Ordinal);
        using (var garbage = await client.GetAsync("/join/%3Cscript%3E"))
        {
            Assert.Equal(HttpStatusCode.NotFound, garbage.StatusCode);
            Assert.DoesNotContain("<script>", await garbage.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using var locked = await client.GetAsync(room.joinPath);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.NotNull(locked.Headers.RetryAfter);
    }

    [Fact]
    public void Every_shipped_language_has_every_text_of_the_page()
    {
        var languages = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder(), "languages.json"))).RootElement
            .EnumerateArray().Select(l => l.GetProperty("key").GetString()!).ToList();
        var english = PhoneText.Of("en");
        Assert.Equal(languages.Order(StringComparer.Ordinal), PhoneText.Languages.Order(StringComparer.Ordinal));
        foreach (var language in languages)
        {
            var table = PhoneText.Of(language);
            Assert.Equal(english.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, value) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(value), $"{language} {key} is empty");
                // Placeholders survive translation.
                foreach (Match token in Placeholder().Matches(english[key]))
                {
                    Assert.True(value.Contains(token.Value, StringComparison.Ordinal), $"{language} {key} lost {token.Value}");
                }
                if (language == "fr") Assert.DoesNotMatch(" [?!:;]", value);
            }
        }
    }

    private static string ContentFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "languages.json")) && Directory.Exists(Path.Combine(candidate, "Localization"))) return candidate;
        }
        throw new DirectoryNotFoundException("The game's content folder was not found above the tests.");
    }

    [GeneratedRegex("<script[^>]*>")]
    private static partial Regex ScriptTag();

    [GeneratedRegex("\\son[a-z]+=", RegexOptions.IgnoreCase)]
    private static partial Regex HandlerAttribute();

    [GeneratedRegex("\\{[a-z]+\\}")]
    private static partial Regex Placeholder();
}
