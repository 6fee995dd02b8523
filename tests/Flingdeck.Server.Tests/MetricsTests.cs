/*
 * Drives a service process through a known series of calls and compares its Prometheus page with
 * the counts they must leave, then checks who may read that page. The admin key is read from the
 * file in the data folder, so the service must have started first. Some values are recorded only
 * after an answer has gone out, so WaitForAsync fetches the page again until Sample finds the
 * wanted value. A separate metrics address needs no key but serves nothing else that is tried.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>The Prometheus page of a service process: what it counts, and that only the admin key reads it.</summary>
public sealed class MetricsTests
{
    private const string Card = "truth_icebreaker_en_1";

    [Fact]
    public async Task The_metrics_report_votes_reads_refusals_streams_and_fan_out()
    {
        using var dataDir = new TempFolder("flingdeck-metrics-");
        // With two sign-ups permitted, the third below is the one that is refused and counted.
        await using var service = await ServiceProcess.StartAsync(
            ["--generate-keys", "--data-dir", dataDir.path, "--Flingdeck:SignUpPermitLimit", "2"]);
        using var client = service.Client();
        var adminKey = File.ReadAllText(Path.Combine(dataDir.path, "admin.key")).Trim();

        var user = await Api.SignUpAsync(client);
        _ = await Api.SignUpAsync(client);
        using (var refused = await client.PostAsync("/v1/auth/anonymous", null))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }
        using (var vote = await Api.PutVoteAsync(client, user, Card, positive: true))
        {
            Assert.Equal(HttpStatusCode.OK, vote.StatusCode);
        }
        // The same vote again changes nothing but still succeeds, so it counts as "unchanged"
        // beside the one "added".
        using (var again = await Api.PutVoteAsync(client, user, Card, positive: true))
        {
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }
        _ = await client.GetStringAsync($"/v1/db/{Card}/aggregate");
        var device = await Api.RegisterAsync(client);
        // The subscription is made before the stream opens and the message is published, so that
        // the message has a device to reach.
        await Api.SubscribeAsync(client, device, "notifications_en");
        await using var stream = await EventStream.OpenAsync(client, device.RegistrationToken);
        // Publishing waits until the open stream is counted, so that the message is fanned out to
        // a live stream.
        await WaitForAsync(client, adminKey, "flingdeck_push_streams", [], 1);
        await Api.PublishAsync(client, adminKey, "Hello");
        _ = await stream.NextAsync();

        // The delay may be recorded after the message has arrived, so the page is polled for it.
        // The other samples are then read from this same text.
        var text = await WaitForAsync(client, adminKey, "flingdeck_push_fan_out_delay_seconds_count", [], 1);
        Assert.Equal(1, Sample(text, "flingdeck_votes_total", ("change", "added")));
        Assert.Equal(1, Sample(text, "flingdeck_votes_total", ("change", "unchanged")));
        Assert.Equal(1, Sample(text, "flingdeck_reads_total", ("kind", "aggregate")));
        // Each vote was awaited before the next was sent, so they cannot share a batch: two votes
        // give two batches.
        Assert.Equal(2, Sample(text, "flingdeck_vote_batch_size_count"));
        Assert.Equal(1, Sample(text, "flingdeck_refusals_total", ("limit", "sign-up")));
        // The stream is disposed only at the end of the method, so it is still open here.
        Assert.Equal(1, Sample(text, "flingdeck_push_streams"));
        Assert.Equal(1, Sample(text, "flingdeck_push_fan_out_delay_seconds_count"));
        // ASP.NET Core's own request metrics and the runtime's are there beside the service's.
        Assert.Equal(1, Sample(text, "http_server_request_duration_seconds_count",
            ("http_route", "/v1/auth/anonymous"), ("http_response_status_code", "429")));
        Assert.Contains("dotnet_gc_collections_total", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("bearer", true)]
    [InlineData("header", true)]
    [InlineData("wrong", false)]
    [InlineData("none", false)]
    public async Task Only_the_admin_key_reads_the_metrics(string how, bool allowed)
    {
        using var dataDir = new TempFolder("flingdeck-metrics-key-");
        await using var service = await ServiceProcess.StartAsync(["--generate-keys", "--data-dir", dataDir.path]);
        using var client = service.Client();
        var adminKey = File.ReadAllText(Path.Combine(dataDir.path, "admin.key")).Trim();

        using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        // "none" matches no case and goes out without credentials.
        switch (how)
        {
            case "bearer":
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminKey);
                break;
            case "header":
                request.Headers.Add("X-Admin-Key", adminKey);
                break;
            case "wrong":
                // The right key with one character more: a comparison that looked only at the
                // beginning would accept it.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminKey + "x");
                break;
        }
        using var response = await client.SendAsync(request);

        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // Checked both ways, so a refused answer must not carry the metrics in its body either.
        Assert.Equal(allowed, body.Contains("dotnet_process_cpu_count", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_metrics_address_serves_the_metrics_without_the_key_and_nothing_else()
    {
        using var dataDir = new TempFolder("flingdeck-metrics-address-");
        // The port is chosen beforehand because the test has to call the metrics address itself.
        var port = FreePort();
        await using var service = await ServiceProcess.StartAsync(
            ["--generate-keys", "--data-dir", dataDir.path, "--metrics-urls", $"http://127.0.0.1:{port}"]);
        using var main = service.Client();
        using var metrics = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

        using (var scrape = await metrics.GetAsync("/metrics"))
        {
            Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
            Assert.Contains("dotnet_process_cpu_count", await scrape.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // One path each from the health pages, the data API and the console. They must be unknown
        // here, although the main address serves them.
        foreach (var path in new[] { "/healthz", "/v1/db/k_en_1/aggregate", "/console/login" })
        {
            using var other = await metrics.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        }
        // The service's own addresses still want the key for the metrics, and serve the rest.
        using (var keyless = await main.GetAsync("/metrics"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, keyless.StatusCode);
        }
        Assert.Equal("Healthy", await main.GetStringAsync("/healthz"));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, which leaves
        // the port for the service to bind.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The metrics page once <paramref name="name"/> reached <paramref name="atLeast"/> (recorded after the answer was sent).</summary>
    private static async Task<string> WaitForAsync(HttpClient client, string adminKey, string name, (string, string)[] labels, double atLeast)
    {
        var text = "";
        // At most 200 tries 50 ms apart, about ten seconds plus the requests. When they run out
        // the last page is returned without failing, so the caller's own assertions report what is
        // missing.
        for (var attempt = 0; attempt < 200; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminKey);
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            text = await response.Content.ReadAsStringAsync();
            if (Sample(text, name, labels) >= atLeast)
            {
                return text;
            }
            await Task.Delay(50);
        }
        return text;
    }

    /// <summary>The value of the one sample of <paramref name="name"/> with these labels; 0 when there is none.</summary>
    private static double Sample(string text, string name, params (string Name, string Value)[] labels)
    {
        // The name must be followed by a brace or a space, so that a longer name with the same
        // beginning does not match; HELP and TYPE lines begin with # and drop out too. Labels may
        // stand in any order and others may be present. The value is what follows the last space:
        // a line ending in "} 2" gives 2.
        var values = text.Split('\n')
            .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(line => labels.All(label => line.Contains($"{label.Name}=\"{label.Value}\"", StringComparison.Ordinal)))
            .Select(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture))
            .ToList();
        // More than one match means that the labels given are too few to pick a sample, which
        // fails here with the count instead of an unclear exception from SingleOrDefault.
        Assert.True(values.Count <= 1, $"{name} has {values.Count} samples with those labels");
        return values.SingleOrDefault();
    }
}
