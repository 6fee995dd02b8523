/*
 * Sends broken bodies, unsupported methods and odd request lines to a fresh host per case and
 * checks the status, and in the body tests also that the log holds no stack trace. Invalid Unicode
 * goes through HttpClient as raw bytes by way of SendAsync. Truncated or badly chunked bodies and
 * absolute-form request lines go through RawHttp on a loopback socket, because HttpClient would
 * not send them as written. For the body tests TargetAsync first builds a request head with valid
 * credentials, so that the body is the only thing left to refuse.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;

namespace Flingdeck.Server.Tests;

/// <summary>Bodies, methods and request lines an attacker sends: each gets its own 4xx, one short log line and no stack trace.</summary>
public sealed class HostileRequestTests
{
    private const string Key = "party_en_12";

    /// <summary>
    /// The first two are six-character JSON escapes, plain ASCII on the wire, that decode to half a
    /// surrogate pair. The last two are single characters that SendAsync narrows to one byte: 0xFF
    /// occurs nowhere in UTF-8, and 0xC3 opens a two-byte sequence which the closing quote then
    /// breaks off.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        // name, the uid (or token) member as it appears in the raw JSON text
        { "lone high surrogate", "\\ud800" },
        { "lone low surrogate", "\\udc00" },
        { "invalid UTF-8 byte", "\u00ff" },     // written as the single byte 0xFF below
        { "truncated UTF-8 sequence", "\u00c3" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public async Task Bodies_with_invalid_unicode_answer_400_on_every_endpoint_and_store_nothing(string name, string text)
    {
        // The name only tells the cases apart in the test output.
        _ = name;
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        // Sent with the user's own token and uid, so that a 400 comes from the body and not from a
        // missing right to vote.
        var vote = await SendAsync(client, HttpMethod.Put, $"/v1/db/{Key}/votes/{user.Uid}", $"{{\"uid\":\"{text}\",\"positive\":true}}",
            request => request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.IdToken));
        var token = await SendAsync(client, HttpMethod.Post, "/v1/auth/token", $"{{\"refreshToken\":\"{text}\"}}");
        var publish = await SendAsync(client, HttpMethod.Post, "/v1/push/topics/t/messages", $"{{\"body\":\"{text}\"}}",
            request => request.Headers.Add(PushApi.AdminKeyHeader, host.AdminKey));

        Assert.Equal([HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest], [vote, token, publish]);
        // The key has never had a valid vote, so an aggregate here would mean that the refused one
        // was stored.
        Assert.Null(await host.Store.GetAggregateAsync(Key, default));
        AssertNoStackTrace(host);
    }

    // A client that closes its side has left: nothing is answered, and the log says the body was cut short (400) or,
    // when the end of its input came first, that the client closed (499).
    [Theory]
    [InlineData("/v1/auth/token", RawHttp.Ending.Stall, 408, "408")]
    [InlineData("/v1/auth/token", RawHttp.Ending.HalfClose, 0, "400|499")]
    [InlineData("vote", RawHttp.Ending.Stall, 408, "408")]
    [InlineData("vote", RawHttp.Ending.HalfClose, 0, "400|499")]
    [InlineData("/v1/push/topics/t/messages", RawHttp.Ending.Stall, 408, "408")]
    public async Task A_body_shorter_than_its_length_answers_its_own_status_with_one_short_log_line(
        string target, RawHttp.Ending ending, int expected, string logged)
    {
        // The short body timeout keeps the stalled cases to about two seconds. The loopback
        // address is needed because RawHttp writes to a socket.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["BodyTimeoutSeconds"] = "2" }, onLoopback: true);
        var head = await TargetAsync(host, target);

        // One byte of the promised 100 is sent, so the server keeps waiting for 99 more until the
        // timeout or the closed side ends the read.
        var (status, response) = await RawHttp.SendAsync(host.LoopbackAddress,
            $"{head}\nHost: localhost\nContent-Type: application/json\nContent-Length: 100\nExpect: 100-continue", "{"u8.ToArray(), ending);

        // An expected status of 0 stands for a connection that ended without an answer.
        Assert.True(status == expected, response);
        // The handler has begun to read the body (the interim answer says so), so the request always gets its line;
        // it is written once the answer has gone out, so it may come a moment after it.
        var route = target == "vote" ? "/v1/db/{key}/votes/{uid}" : target.Replace("/t/", "/{topic}/", StringComparison.Ordinal);
        // The log names the route pattern, not the path sent, so "/t/" becomes "/{topic}/" and
        // "vote" its own pattern. "400|499" is split into two codes and either will do. The
        // sign-up made for a vote has another route and is not counted.
        var lines = await host.Logs.WaitForAsync(line => line.Contains(route, StringComparison.Ordinal)
            && logged.Split('|').Any(code => line.Contains($"-> {code} ", StringComparison.Ordinal)));
        Assert.True(lines.Count == 1, string.Join("\n", host.Logs.Lines));
        AssertNoStackTrace(host);
    }

    /// <summary>
    /// Each row breaks the chunk framing elsewhere: "ZZ" is not a hexadecimal size, "XX" stands
    /// where the line break after two bytes of data belongs, and the last size has more hex digits
    /// than 64 bits can hold.
    /// </summary>
    [Theory]
    [InlineData("/v1/auth/token", "ZZ\r\n{}\r\n0\r\n\r\n")]
    [InlineData("vote", "2\r\n{}XX0\r\n\r\n")]
    [InlineData("/v1/push/topics/t/messages", "ffffffffffffffffff\r\n{}\r\n0\r\n\r\n")]
    public async Task A_malformed_chunked_body_answers_400_with_one_short_log_line(string target, string chunks)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, onLoopback: true);
        var head = await TargetAsync(host, target);

        var (status, response) = await RawHttp.SendAsync(host.LoopbackAddress,
            $"{head}\nHost: localhost\nContent-Type: application/json\nTransfer-Encoding: chunked",
            Encoding.ASCII.GetBytes(chunks));

        // The answer and the log are joined into the failure message, since either may explain a
        // wrong status.
        Assert.True(status == 400, response + string.Join('\n', host.Logs.Lines));
        AssertNoStackTrace(host);
    }

    /// <summary>
    /// A null Allow means that the header must be absent. PUT and DELETE on an aggregate answer 403
    /// and not 405, while PUT on the aggregates list, which is not a node under a key, is an
    /// ordinary 405.
    /// </summary>
    [Theory]
    [InlineData("HEAD", "aggregate", 200, null)]
    [InlineData("OPTIONS", "aggregate", 405, "GET, HEAD")]
    [InlineData("TRACE", "aggregate", 405, "GET, HEAD")]
    [InlineData("POST", "votes", 405, "GET, HEAD, PUT")]
    [InlineData("OPTIONS", "votes", 405, "GET, HEAD, PUT")]
    [InlineData("TRACE", "votes", 405, "GET, HEAD, PUT")]
    [InlineData("PUT", "aggregate", 403, null)]
    [InlineData("DELETE", "aggregate", 403, null)]
    [InlineData("HEAD", "aggregates", 200, null)]
    [InlineData("POST", "aggregates", 405, "GET, HEAD")]
    [InlineData("OPTIONS", "aggregates", 405, "GET, HEAD")]
    [InlineData("PUT", "aggregates", 405, "GET, HEAD")]
    public async Task Other_methods_on_a_node_answer_405_with_allow_and_writes_under_an_aggregate_403(
        string method, string node, int expected, string? allow)
    {
        // On a real socket: the server, not the test host, leaves out the body of HEAD.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, onLoopback: true);
        using var client = new HttpClient { BaseAddress = host.LoopbackAddress };
        var user = await Api.SignUpAsync(client);
        var path = node switch
        {
            "aggregate" => $"/v1/db/{Key}/aggregate",
            "aggregates" => "/v1/db/aggregates?pack=deck&lang=en",
            _ => $"/v1/db/{Key}/votes/{user.Uid}",
        };

        // The token goes with every method, so the 403 on an aggregate is not caused by a caller
        // who is not signed in.
        using var request = Api.Request(new HttpMethod(method), path, user.IdToken);
        using var response = await client.SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
        // HttpClient files Allow under the content headers, and the collection is empty, not null,
        // when the header is missing. Mapping empty to null lets one comparison serve both kinds
        // of row.
        Assert.Equal(allow, response.Content.Headers.Allow.Count == 0 ? null : string.Join(", ", response.Content.Headers.Allow));
        if (method == "HEAD")
        {
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// The refused rows hold an escape that is not hexadecimal, an encoded slash and an encoded
    /// dot. The last row shows that a plain key passes in both forms, even with no votes.
    /// </summary>
    [Theory]
    [InlineData("/v1/db/%zz/aggregate", 400)]
    [InlineData("/v1/db/a%2Fb/aggregate", 400)]
    [InlineData("/v1/db/a%2E/aggregate", 400)]
    [InlineData("/v1/db/ok_en_1/aggregate", 200)]
    public async Task An_absolute_form_request_line_meets_the_same_path_rules(string path, int expected)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, onLoopback: true);

        // Sent raw because a Uri may normalise escapes such as %2E before they leave the client.
        var (origin, _) = await RawHttp.SendAsync(host.LoopbackAddress, $"GET {path} HTTP/1.1\nHost: localhost");
        var (absolute, response) = await RawHttp.SendAsync(host.LoopbackAddress,
            $"GET http://localhost:{host.LoopbackAddress.Port}{path} HTTP/1.1\nHost: localhost:{host.LoopbackAddress.Port}");

        Assert.Equal(expected, origin);
        Assert.True(absolute == expected, response);
    }

    /// <summary>The request line's method and target and the headers that let the request reach its body.</summary>
    private static async Task<string> TargetAsync(ServerHost host, string target)
    {
        // A vote needs a real account, as its path holds the uid and its header the matching
        // token. The sign-up uses LoopbackAddress, so the host must have been started with
        // onLoopback.
        if (target == "vote")
        {
            using var client = new HttpClient { BaseAddress = host.LoopbackAddress };
            var user = await Api.SignUpAsync(client);
            return $"PUT /v1/db/{Key}/votes/{user.Uid} HTTP/1.1\nAuthorization: Bearer {user.IdToken}";
        }
        return target.StartsWith("/v1/push/", StringComparison.Ordinal)
            ? $"POST {target} HTTP/1.1\n{PushApi.AdminKeyHeader}: {host.AdminKey}"
            : $"POST {target} HTTP/1.1";
    }

    private static async Task<HttpStatusCode> SendAsync(
        HttpClient client, HttpMethod method, string path, string json, Action<HttpRequestMessage>? prepare = null)
    {
        // Characters below 0x100 stand for single raw bytes, so invalid UTF-8 reaches the server as it is.
        var bytes = json.Select(c => (byte)c).ToArray();
        // The cast above keeps only the low byte, so text passed in must stay below 0x100.
        // ByteArrayContent sets no content type of its own, so it is added next.
        using var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Runs last, so a caller can add credentials to the finished request.
        prepare?.Invoke(request);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    private static void AssertNoStackTrace(ServerHost host)
    {
        var log = string.Join('\n', host.Logs.Lines);
        // Three spaces and "at" open a frame in a .NET stack trace. This assertion comes first
        // because it fails with the whole log as its message.
        Assert.True(!log.Contains("   at ", StringComparison.Ordinal) && !log.Contains("Exception", StringComparison.Ordinal), log);
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }
}
