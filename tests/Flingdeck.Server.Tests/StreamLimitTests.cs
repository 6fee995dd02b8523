/*
 * Opens push streams over loopback until the service refuses one, then checks the refusal and what
 * still works. Two tests set small bounds through ServerHost; the third runs the server as its own
 * process, because an open-file limit applies to a whole process. SendStreamAsync returns the raw
 * answer, refusals included, and AssertRefusedAsync builds on it, while EventStream.OpenAsync
 * throws on a refusal and so serves for streams that must be accepted. Accepted streams are kept
 * undisposed for as long as a test needs them to count.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>
/// Idle push streams are bounded per installation, per address and in all, and the total fits inside the process's
/// open-file limit: streams past a bound are refused with their status and Retry-After, and the service goes on.
/// </summary>
public sealed partial class StreamLimitTests
{
    [Fact]
    public async Task Streams_past_an_installations_or_an_addresss_bound_get_429_and_a_closed_one_frees_its_slot()
    {
        // The two bounds differ so that each refusal below has a single cause.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["MaxStreamsPerInstallation"] = "2", ["MaxStreamsPerAddress"] = "3" }, onLoopback: true);
        using var client = new HttpClient { BaseAddress = host.LoopbackAddress };
        var device = await Api.RegisterAsync(client);
        var other = await Api.RegisterAsync(client);

        // Not in an await using, since the test closes this stream itself midway.
        var first = await EventStream.OpenAsync(client, device.RegistrationToken);
        await using var second = await EventStream.OpenAsync(client, device.RegistrationToken);
        await AssertRefusedAsync(client, device.RegistrationToken, HttpStatusCode.TooManyRequests);
        // Fits only if the refused request took no slot: two open streams and this one make the
        // three the address may have. The next request is then refused for the address, as its
        // installation holds only one of two.
        await using var third = await EventStream.OpenAsync(client, other.RegistrationToken);
        await AssertRefusedAsync(client, other.RegistrationToken, HttpStatusCode.TooManyRequests);

        await first.DisposeAsync();
        // The slot is free once the service has seen the stream end.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        HttpResponseMessage reopened;
        // Asks again every 20 ms until a stream is accepted, disposing each refusal first; after
        // 30 seconds the delay throws and the test fails.
        while ((reopened = await SendStreamAsync(client, device.RegistrationToken)).StatusCode != HttpStatusCode.OK)
        {
            reopened.Dispose();
            await Task.Delay(20, guard.Token);
        }
        reopened.Dispose();
    }

    [Fact]
    public async Task Streams_past_the_total_get_503_with_retry_after_and_votes_go_on()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["MaxPushStreams"] = "2" }, onLoopback: true);
        using var client = new HttpClient { BaseAddress = host.LoopbackAddress };
        // Each stream has an installation of its own, so the refusal below comes from the total
        // and not from an installation's bound, which answers 429.
        await using var a = await EventStream.OpenAsync(client, (await Api.RegisterAsync(client)).RegistrationToken);
        await using var b = await EventStream.OpenAsync(client, (await Api.RegisterAsync(client)).RegistrationToken);

        await AssertRefusedAsync(client, (await Api.RegisterAsync(client)).RegistrationToken, HttpStatusCode.ServiceUnavailable);
        var user = await Api.SignUpAsync(client);
        Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, user, "deck_en_1", positive: true)).StatusCode);
    }

    [Fact]
    public async Task Under_a_low_open_file_limit_streams_past_the_total_are_refused_and_the_service_still_answers_votes()
    {
        // Disposed after the finally block has stopped the service, so the folder outlives the
        // process that uses it.
        using var data = new TempFolder("flingdeck-file-limit-");
        var service = await StartUnderFileLimitAsync(data.path, 640);
        try
        {
            // For streams the timeout runs only until the headers arrive, so accepted ones stay
            // open past 20 seconds.
            using var client = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(20) };
            var device = await Api.RegisterAsync(client);
            var streams = new List<HttpResponseMessage>();
            var refused = 0;
            var failed = new List<string>();
            // Far more streams than the file limit leaves room for, fifty at a time.
            for (var batch = 0; batch < 9; batch++)
            {
                // Fifty requests at once make 450 over the nine rounds. Each result holds either a
                // response or an error text, so a broken connection is recorded instead of ending
                // the batch.
                var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(async _ =>
                {
                    try
                    {
                        return (Response: await SendStreamAsync(client, device.RegistrationToken), Error: (string?)null);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        return (Response: (HttpResponseMessage?)null, Error: e.Message);
                    }
                }));
                foreach (var (response, error) in answers)
                {
                    if (response?.StatusCode == HttpStatusCode.OK)
                    {
                        // Kept open, so that it goes on using a file handle in the service while
                        // later batches arrive.
                        streams.Add(response);
                    }
                    else if (response?.StatusCode == HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1))
                    {
                        // Only a 503 with a Retry-After of at least one second counts as a
                        // refusal; a 429, a missing header or a broken connection lands in the
                        // failures.
                        refused++;
                        response.Dispose();
                    }
                    else
                    {
                        failed.Add(error ?? response!.StatusCode.ToString());
                        response?.Dispose();
                    }
                }
            }

            Assert.Empty(failed);
            // Without a refusal the total was not reached, and the checks below would say nothing
            // about a full service.
            Assert.True(refused > 0, $"{streams.Count} streams were all taken");
            Assert.False(service.HasExited);
            // With every stream it may hold open, the service still takes a sign-up and a vote and reports healthy.
            var user = await Api.SignUpAsync(client);
            Assert.Equal(HttpStatusCode.OK, (await Api.PutVoteAsync(client, user, "truth_icebreaker_en_1", positive: true)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
            streams.ForEach(s => s.Dispose());
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    private static async Task AssertRefusedAsync(HttpClient client, string registrationToken, HttpStatusCode expected)
    {
        using var response = await SendStreamAsync(client, registrationToken);
        Assert.Equal(expected, response.StatusCode);
        // Delta is null when the header is missing or holds a date, so those cases fail too.
        Assert.Equal(StreamSlots.RetryAfterTime, response.Headers.RetryAfter?.Delta);
    }

    private static async Task<HttpResponseMessage> SendStreamAsync(HttpClient client, string registrationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/push/stream");
        request.Headers.Add(PushApi.RegistrationTokenHeader, registrationToken);
        // An accepted stream has no end to wait for, so this returns at the headers. The caller
        // owns the response, and disposing it closes the stream.
        return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>The shipped service under <c>ulimit -n</c>, its per-address limits lifted (every request here comes from one address).</summary>
    private static async Task<Limited> StartUnderFileLimitAsync(string dataDir, int fileLimit)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll");
        // Bash sets the limit and exec then replaces it with dotnet, so this process handle is the
        // service itself. The argument after the script becomes $0, the server's path, and the
        // rest pass through "$@". Port 0 lets the system choose a free port.
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            "-c", $"ulimit -n {fileLimit} && exec dotnet \"$0\" \"$@\"", server, "--generate-keys", "--data-dir", dataDir,
            "--urls", "http://127.0.0.1:0", "--Flingdeck:RegistrationPermitLimit", "100000",
            "--Flingdeck:MaxStreamsPerAddress", "100000", "--Flingdeck:MaxStreamsPerInstallation", "100000",
        })
        {
            psi.ArgumentList.Add(arg);
        }
        var process = Process.Start(psi)!;
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } match)
            {
                // Both pipes are read on to their end, because a full one would block the service
                // as it writes.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                return new Limited(process, new Uri(match.Value + "/"));
            }
        }
        var error = await process.StandardError.ReadToEndAsync(CancellationToken.None);
        process.Dispose();
        throw new InvalidOperationException("The service ended before listening: " + error);
    }

    private sealed record Limited(Process Process, Uri Address) : IAsyncDisposable
    {
        public bool HasExited => Process.HasExited;

        public async ValueTask DisposeAsync()
        {
            // Waits after the kill, so that the process is gone before the caller removes its data
            // folder.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
            Process.Dispose();
        }
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();
}
