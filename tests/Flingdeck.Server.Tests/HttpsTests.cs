/*
 * Runs the server as a separate process and checks both outcomes of its address and certificate
 * settings. The first test writes a generated certificate in one of three formats, starts the
 * service on a port the system picks, and connects with a client made for that certificate. The
 * second builds arguments with exactly one mistake and expects the process to end by itself with
 * code 2 and a readable message on its error output.
 */
using System.Net;
using System.Net.Sockets;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>The service process serving https with a certificate setting, or refusing to start with a message.</summary>
public sealed class HttpsTests
{
    [Theory]
    [InlineData("pem")]
    [InlineData("pem-with-key")]
    [InlineData("pkcs12")]
    public async Task Https_serves_with_the_certificate_and_the_console_cookie_is_secure(string format)
    {
        using var folder = new TempFolder("flingdeck-https-");
        using var certificate = TestCertificate.Create("127.0.0.1");
        var args = new List<string> { "--generate-keys", "--data-dir", Path.Combine(folder.path, "data") };
        args.AddRange(TestCertificate.Write(certificate, folder.path, format));
        await using var service = await ServiceProcess.StartAsync([.. args], urls: "https://127.0.0.1:0");
        Assert.Equal("https", service.Address.Scheme);
        // The address comes from the started service, since port 0 in the setting leaves the real
        // port unknown until it listens.
        using var client = TestCertificate.Client(service.Address, certificate);

        Assert.Equal("Healthy", await client.GetStringAsync("/healthz"));
        using var login = await client.GetAsync("/console/login");
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        // Single also requires that the login page sets exactly one cookie, so the secure flag is
        // checked on the right one.
        var cookie = Assert.Single(login.Headers.GetValues("Set-Cookie"));
        Assert.Contains("; secure", cookie, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("no-certificate", "https://127.0.0.1:0 needs a certificate: pass --certificate FILE")]
    [InlineData("missing-file", "could not be read")]
    [InlineData("no-key", "has no private key")]
    [InlineData("bad-proxy", "--trusted-proxies: '10.1' is not an address")]
    [InlineData("address-in-use", "The service could not listen")]
    [InlineData("metrics-without-port", "--metrics-urls: 'https://127.0.0.1:0' is not an http address")]
    public async Task A_start_that_cannot_serve_says_why_and_exits_2(string problem, string message)
    {
        using var folder = new TempFolder("flingdeck-https-refused-");
        using var certificate = TestCertificate.Create("127.0.0.1");
        // Holds a loopback port until the test ends. Only "address-in-use" points the service at
        // it; the other cases ignore it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var args = new List<string> { "--generate-keys", "--data-dir", Path.Combine(folder.path, "data") };
        switch (problem)
        {
            case "no-certificate":
                args.AddRange(["--urls", "https://127.0.0.1:0"]);
                break;
            case "missing-file":
                args.AddRange(["--urls", "https://127.0.0.1:0", "--certificate", Path.Combine(folder.path, "absent.pem")]);
                break;
            case "no-key":
                // Keeps the first two arguments written for the PEM format and drops the rest,
                // which leaves a certificate without its key.
                args.AddRange(["--urls", "https://127.0.0.1:0", .. TestCertificate.Write(certificate, folder.path, "pem")[..2]]);
                break;
            case "bad-proxy":
                // The list starts with a valid address, so the message has to name the faulty
                // entry and not the whole setting.
                args.AddRange(["--urls", "http://127.0.0.1:0", "--trusted-proxies", "127.0.0.1,10.1"]);
                break;
            case "metrics-without-port":
                // The main address is plain http and valid, so the refusal can only concern the
                // metrics address.
                args.AddRange(["--urls", "http://127.0.0.1:0", "--metrics-urls", "https://127.0.0.1:0"]);
                break;
            case "address-in-use":
                args.AddRange(["--urls", $"http://127.0.0.1:{((IPEndPoint)busy.LocalEndpoint).Port}"]);
                break;
        }

        var (exitCode, error) = await RunAsync(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // The error must be a message for an operator, not an unhandled exception's trace.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    private static async Task<(int ExitCode, string Error)> RunAsync(IEnumerable<string> args)
    {
        // Standard output is dropped, because the reason for a refusal is expected on the error
        // stream.
        var (exitCode, _, error) = await ChildProcess.RunServerAsync(args);
        return (exitCode, error);
    }
}
