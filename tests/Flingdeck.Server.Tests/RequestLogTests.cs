/*
 * Sends one request that succeeds and one that is refused, then finds their log lines by route and
 * status and compares the level each line starts with. It runs once with the default setting and
 * once with a raised level.
 */
using System.Net;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>Answered requests log at Debug unless a setting raises them; refusals are logged whatever the setting.</summary>
public sealed class RequestLogTests
{
    [Theory]
    [InlineData(null, "Debug")]
    [InlineData("Information", "Information")]
    public async Task Answered_requests_log_at_the_set_level_and_refusals_at_information(string? setting, string answeredLevel)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            setting is null ? null : new Dictionary<string, string?> { ["RequestLogLevel"] = setting });
        using var client = host.CreateClient();

        (await client.GetAsync("/v1/db/k_en_1/aggregate")).EnsureSuccessStatusCode();
        // The escapes put a bracket into the key, which is refused with 400.
        using var refused = await client.GetAsync("/v1/db/a%5Bb/aggregate");
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        // Waits for the line because it may be written after the client has its response.
        // Assert.Single then also rejects a request logged twice.
        var answered = await host.Logs.WaitForAsync(l => l.Contains("GET /v1/db/{key}/aggregate -> 200", StringComparison.Ordinal));
        var refusal = await host.Logs.WaitForAsync(l => l.Contains("GET /v1/db/{key}/aggregate -> 400", StringComparison.Ordinal));
        Assert.StartsWith(answeredLevel + ":", Assert.Single(answered), StringComparison.Ordinal);
        Assert.StartsWith("Information:", Assert.Single(refusal), StringComparison.Ordinal);
    }
}
