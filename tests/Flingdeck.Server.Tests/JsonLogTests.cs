/*
 * Starts the service process with JSON logging, sends one accepted and one refused read with a
 * given request id, stops the process and then parses its whole output. ParseEntry checks the
 * shape of each line and turns it into an Entry; the test then finds the request lines by the ids
 * that GetAsync took from the answers. The service is stopped before its output is read, so that
 * the lines of both requests are in it.
 */
using System.Text.Json;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>The service process with <c>--log-format json</c>: every line one object, and request ids from a proxy kept.</summary>
public sealed class JsonLogTests
{
    private const string Route = "/v1/db/{key}/aggregate";

    private static readonly string[] Levels = ["Trace", "Debug", "Information", "Warning", "Error", "Critical"];

    [Theory]
    [InlineData("proxy-7f3a:01/2+x=", true)]
    [InlineData("a b", false)]
    [InlineData("id;drop<b>", false)]
    [InlineData(null, false)]
    [InlineData("129", false)]
    [InlineData("128", true)]
    public async Task Every_line_is_one_json_object_and_a_plain_request_id_is_kept(string? given, bool kept)
    {
        // Attribute arguments must be constants, so the two numbers stand for ids of that length:
        // 128 characters is still kept, 129 is one too many.
        given = given switch
        {
            "128" => new string('r', 128),
            "129" => new string('r', 129),
            _ => given,
        };
        using var dataDir = new TempFolder("flingdeck-json-log-");
        // Declared outside the block that disposes it, because its output is read after the
        // process has ended.
        var service = await ServiceProcess.StartAsync(
            ["--generate-keys", "--data-dir", dataDir.path, "--log-format", "json", "--Flingdeck:RequestLogLevel", "Information"]);
        string answeredId, refusedId;
        await using (service)
        {
            using var client = service.Client();
            answeredId = await GetAsync(client, "v1/db/k_en_1/aggregate", given, 200);
            refusedId = await GetAsync(client, "v1/db/a%5Bb/aggregate", given, 400);
            var (exitCode, _) = await service.TerminateAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, exitCode);
        }

        if (kept)
        {
            Assert.Equal(given, answeredId);
        }
        else
        {
            // An id that is not kept is replaced by a new one per request, so the two answers must
            // differ as well.
            Assert.NotEqual(given, answeredId);
            Assert.NotEqual(answeredId, refusedId);
        }
        var entries = service.OutputLines.Select(ParseEntry).ToList();
        Assert.Contains(entries, e => e.Category == "Microsoft.Hosting.Lifetime" && e.Message.StartsWith("Now listening on", StringComparison.Ordinal));
        // Lines written outside a request have no id and must not name a client either.
        Assert.All(entries.Where(e => e.RequestId is null), e => Assert.Null(e.ClientAddress));
        foreach (var (id, status) in new[] { (answeredId, 200), (refusedId, 400) })
        {
            // A kept id is shared by both requests, so the status is needed to tell their lines
            // apart. Fields is read last, as it may be unset on lines of other categories.
            var line = Assert.Single(entries, e => e.RequestId == id && e.Category.EndsWith(".RequestLogMiddleware", StringComparison.Ordinal)
                && e.Fields.GetProperty("StatusCode").GetInt32() == status);
            Assert.Equal("127.0.0.1", line.ClientAddress);
            Assert.Equal("Information", line.Level);
            // The refused path also logs the route pattern, not the escaped key that was sent.
            Assert.Equal(Route, line.Fields.GetProperty("Route").GetString());
            Assert.Contains($"-> {status}", line.Message, StringComparison.Ordinal);
        }
    }

    private static async Task<string> GetAsync(HttpClient client, string path, string? requestId, int status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (requestId is not null)
        {
            // Added without validation so that the client passes the odd values on unchanged.
            request.Headers.TryAddWithoutValidation("X-Request-Id", requestId);
        }
        using var response = await client.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        return Assert.Single(response.Headers.GetValues("X-Request-Id"));
    }

    private static Entry ParseEntry(string line)
    {
        using var document = JsonDocument.Parse(line);
        var root = document.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        var time = root.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", time, StringComparison.Ordinal);
        _ = DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture);
        var level = root.GetProperty("level").GetString()!;
        Assert.Contains(level, Levels);
        var category = root.GetProperty("category").GetString()!;
        Assert.NotEmpty(category);
        // requestId and clientAddress must be present even when null, as GetProperty throws on a
        // missing member. Only fields may be left out. It is cloned because the document is
        // disposed on return.
        return new Entry(level, category, root.GetProperty("message").GetString()!,
            root.GetProperty("requestId").GetString(), root.GetProperty("clientAddress").GetString(),
            root.TryGetProperty("fields", out var fields) ? fields.Clone() : default);
    }

    private sealed record Entry(string Level, string Category, string Message, string? RequestId, string? ClientAddress, JsonElement Fields);
}
