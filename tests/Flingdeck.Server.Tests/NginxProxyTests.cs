/*
 * Runs real service processes behind a real nginx and checks what players see through it. Each
 * test starts two instances on one data folder, starts nginx on the repository's site file with
 * both ports, and talks to it through clients from From, which bind a chosen loopback source
 * address and pin the test certificate. The instances must be up before nginx, because their ports
 * go into its configuration. The first test covers forwarded headers, sign-up limits, streams and
 * logs; the second stops one instance under load and then counts the votes.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>
/// The shipped nginx site (docs/deploy/nginx-flingdeck.conf) in front of two service processes on one data folder:
/// https ends at nginx, the instances believe only nginx's forwarded headers, streams pass unbuffered. nginx connects
/// from 127.0.0.2, the players from 127.0.0.3 and 127.0.0.4, and a direct client from 127.0.0.1.
/// </summary>
public sealed partial class NginxProxyTests
{
    /// <summary>
    /// Given both to the instances as the trusted proxy and to nginx as its own address. The two
    /// must agree, or the instances would disregard the headers nginx forwards.
    /// </summary>
    private const string Proxy = "127.0.0.2";
    /// <summary>
    /// The players need addresses that differ from each other and from nginx's, so that limits and
    /// logs show whose address was used.
    /// </summary>
    private const string Alice = "127.0.0.3";
    private const string Bob = "127.0.0.4";

    [SkippableFact]
    public async Task Two_instances_behind_nginx_get_https_the_clients_addresses_and_unbuffered_streams()
    {
        var executable = Nginx.Find();
        Skip.If(executable is null, "nginx is not installed (scripts/test.sh installs Debian's nginx package).");
        using var dataDir = new TempFolder("flingdeck-behind-nginx-");
        // Both processes get the same settings. The sign-up limit of 2 is small enough to hit
        // within a few requests, and the JSON log at Information level is what ClientAddress
        // parses at the end.
        string[] args =
        [
            "--generate-keys", "--data-dir", dataDir.path, "--trusted-proxies", Proxy, "--log-format", "json",
            "--Flingdeck:RequestLogLevel", "Information", "--Flingdeck:SignUpPermitLimit", "2", "--Flingdeck:PushPollSeconds", "1",
        ];
        await using var first = await ServiceProcess.StartAsync(args);
        await using var second = await ServiceProcess.StartAsync(args);
        // Issued for the host in the front address below. The same object supplies nginx's
        // certificate and key and the bytes that the clients compare against.
        using var certificate = TestCertificate.Create("127.0.0.1");
        await using var nginx = await Nginx.StartAsync(executable!, await File.ReadAllTextAsync(RepoFile.PathOf("docs/deploy/nginx-flingdeck.conf")),
            [first.Address.Port, second.Address.Port], Proxy, certificate.ExportCertificatePem(),
            certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        var front = new Uri($"https://127.0.0.1:{nginx.Port}/");
        using var alice = From(Alice, front, certificate);
        using var bob = From(Bob, front, certificate);
        // Bypasses nginx, so its connection comes from an address that is not the trusted proxy.
        using var direct = first.Client();

        // https at nginx; its request id reaches the service and comes back.
        using (var health = await alice.GetAsync("/healthz"))
        {
            Assert.Equal("Healthy", await health.Content.ReadAsStringAsync());
            Assert.Matches(RequestId(), Assert.Single(health.Headers.GetValues("X-Request-Id")));
        }

        // The console cookie is Secure through nginx; a direct client's forwarded scheme is not believed.
        Assert.Contains("; secure", await LoginCookieAsync(alice, null), StringComparison.OrdinalIgnoreCase);
        // The direct client claims https itself. Were that believed, the cookie would be marked
        // secure although the connection is plain http.
        Assert.DoesNotContain("; secure", await LoginCookieAsync(direct, "https"), StringComparison.OrdinalIgnoreCase);

        // The sign-up limit counts each player's own address, on each instance, whatever address a player forwards.
        var answers = new List<HttpStatusCode>();
        // Each instance counts for itself, so the number of sign-ups before a refusal depends on
        // how nginx spreads them. With strict turns, two instances allow 2 + 2 = 4 and the fifth
        // is refused; if one instance got them all, the third would be. Eight attempts cover both.
        for (var attempt = 0; attempt < 8 && !answers.Contains(HttpStatusCode.TooManyRequests); attempt++)
        {
            answers.Add(await SignUpAsync(alice, null));
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);
        // One instance alone grants two, so fewer would mean that something other than Alice's own
        // sign-ups had used up the limit.
        Assert.True(answers.Count(a => a == HttpStatusCode.Created) >= 2, string.Join(", ", answers));
        // If a forwarded address supplied by the player were counted, this request would start a
        // new allowance and succeed.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpAsync(alice, "198.51.100.9"));
        // Bob shares nginx with Alice but not her address. Counting by nginx's address would
        // refuse him here.
        Assert.Equal(HttpStatusCode.Created, await SignUpAsync(bob, null));

        // A message published through one instance reaches a stream held open through nginx, as it is sent.
        var device = await Api.RegisterAsync(bob);
        await Api.SubscribeAsync(bob, device, "notifications_en");
        // The stream is opened before the publish and stays open while NextAsync waits. A proxy
        // that held back the response until it was complete would leave this waiting.
        await using (var stream = await EventStream.OpenAsync(bob, device.RegistrationToken))
        {
            // The instances keep the admin key in the shared data folder, so one key works on
            // whichever instance nginx picks.
            var adminKey = (await File.ReadAllTextAsync(Path.Combine(dataDir.path, "admin.key"))).Trim();
            await Api.PublishAsync(alice, adminKey, "Through the proxy");
            Assert.Contains("Through the proxy", (await stream.NextAsync()).Data, StringComparison.Ordinal);
        }

        // Both instances served the players, and logged the players' addresses, never the proxy's.
        foreach (var instance in new[] { first, second })
        {
            // Lines that are not JSON or carry no client address become null and are dropped.
            // Finding Alice in both sets also proves that nginx used both instances.
            var addresses = instance.OutputLines.Select(ClientAddress).Where(a => a is not null).ToHashSet();
            Assert.Contains(Alice, addresses);
            Assert.DoesNotContain(Proxy, addresses);
        }
    }

    [SkippableFact]
    public async Task One_instance_stopped_under_votes_through_nginx_costs_no_vote()
    {
        var executable = Nginx.Find();
        Skip.If(executable is null, "nginx is not installed (scripts/test.sh installs Debian's nginx package).");
        using var dataDir = new TempFolder("flingdeck-rolling-");
        // Each player casts 300 votes, so the daily limit is raised far out of reach; a refusal
        // for that reason would look like a lost vote.
        string[] args =
        [
            "--generate-keys", "--data-dir", dataDir.path, "--trusted-proxies", Proxy, "--content-dir", "",
            "--Flingdeck:MaxVotesPerUserPerDay", "100000", "--Flingdeck:ShutdownSeconds", "10",
        ];
        await using var stopping = await ServiceProcess.StartAsync(args);
        await using var staying = await ServiceProcess.StartAsync(args);
        using var certificate = TestCertificate.Create("127.0.0.1");
        await using var nginx = await Nginx.StartAsync(executable!, await File.ReadAllTextAsync(RepoFile.PathOf("docs/deploy/nginx-flingdeck.conf")),
            [stopping.Address.Port, staying.Address.Port], Proxy, certificate.ExportCertificatePem(),
            certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        using var players = From(Alice, new Uri($"https://127.0.0.1:{nginx.Port}/"), certificate);
        var users = new List<Auth.SignUpResponse>();
        for (var i = 0; i < 8; i++)
        {
            users.Add(await Api.SignUpAsync(players));
        }

        // Each player votes on 300 cards in turn; one instance is stopped (SIGTERM, as an upgrade does) meanwhile.
        const int cards = 300;
        // Failures are collected instead of asserted inside the tasks, so the voters run to the
        // end and the final assertion can show each status and body.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var answered = 0;
        // Starts at zero, so the test waits until a voter releases it.
        using var halfway = new SemaphoreSlim(0);
        var voters = users.Select(user => Task.Run(async () =>
        {
            for (var n = 1; n <= cards; n++)
            {
                // There is no retry here: a vote that nginx or an instance answers with anything
                // but OK counts as a failure.
                using var vote = await Api.PutVoteAsync(players, user, FormattableString.Invariant($"roll_en_{n}"), positive: true);
                if (vote.StatusCode != HttpStatusCode.OK)
                {
                    failures.Enqueue($"{(int)vote.StatusCode} {await vote.Content.ReadAsStringAsync()}");
                }
                // Despite the semaphore's name this fires after a third: 8 users * 300 cards / 3 =
                // 800 of 2400 answers. Interlocked.Increment hands each value to one task, so the
                // release happens once, with some 1600 votes still to come.
                if (Interlocked.Increment(ref answered) == users.Count * cards / 3)
                {
                    halfway.Release();
                }
            }
        })).ToList();
        Assert.True(await halfway.WaitAsync(TimeSpan.FromSeconds(60)), "the votes never got going");
        // Awaited while the voters keep running, so the instance has to finish its open requests
        // and exit under load.
        var (exitCode, _) = await stopping.TerminateAsync(TimeSpan.FromSeconds(60));
        // Rethrows an exception from a voter, such as a broken connection, which the failures
        // queue would not hold.
        await Task.WhenAll(voters);

        Assert.Equal(0, exitCode);
        Assert.Empty(failures);
        // The keys roll_en_1 to roll_en_300 form pack "roll" in language "en". The stopped process
        // has exited, so the remaining one answers, including for votes the other took.
        using var pack = JsonDocument.Parse(await players.GetStringAsync("/v1/db/aggregates?pack=roll&lang=en"));
        var counts = pack.RootElement.GetProperty("cards");
        for (var n = 1; n <= cards; n++)
        {
            // Index 0 is the positive count. It must be exactly 8 for each card, which catches a
            // vote counted twice as well as a lost one.
            Assert.Equal(users.Count, counts.GetProperty(n.ToString(System.Globalization.CultureInfo.InvariantCulture))[0].GetInt64());
        }
    }

    /// <summary>
    /// Returns the single Set-Cookie header of the login page. A non-null scheme is sent with a
    /// forwarded address, as a proxy would send them.
    /// </summary>
    private static async Task<string> LoginCookieAsync(HttpClient client, string? forwardedProto)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/console/login");
        if (forwardedProto is not null)
        {
            request.Headers.Add("X-Forwarded-Proto", forwardedProto);
            request.Headers.Add("X-Forwarded-For", "198.51.100.7");
        }
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Assert.Single(response.Headers.GetValues("Set-Cookie"));
    }

    /// <summary>
    /// Hands back the bare status without asserting, because callers expect refusals as well as
    /// successes.
    /// </summary>
    private static async Task<HttpStatusCode> SignUpAsync(HttpClient client, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/anonymous");
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Process output may hold lines that are not JSON; those give null instead of failing the
    /// test.
    /// </summary>
    private static string? ClientAddress(string line)
    {
        try
        {
            using var entry = JsonDocument.Parse(line);
            return entry.RootElement.TryGetProperty("clientAddress", out var address) ? address.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A client whose connections come from <paramref name="address"/> and that trusts exactly <paramref name="certificate"/>.</summary>
    private static HttpClient From(string address, Uri front, X509Certificate2 certificate) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the other side sees; port
                    // 0 lets the system choose a free one.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // The stream owns the socket from here on, so closing the connection closes it
                    // too.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream has taken ownership yet, so the socket must be released here.
                    socket.Dispose();
                    throw;
                }
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, presented, _, _) =>
                    presented is not null && presented.GetRawCertData().AsSpan().SequenceEqual(certificate.RawData),
            },
        })
        { BaseAddress = front };

    /// <summary>
    /// Anchored at both ends: exactly 32 lowercase hexadecimal digits.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex RequestId();
}
