/*
 * Starts a real nginx in front of test instances and stops it again. StartAsync fills a temporary
 * folder with the certificate, the adapted site file and a main configuration, starts the process
 * and returns once the port accepts a connection. The instance then owns both process and folder,
 * and DisposeAsync must be called to release them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// Debian's nginx run from a folder of its own on a free loopback port, as any user (no root needed): the shipped
/// site file with its addresses, ports and certificate replaced, inside a minimal main configuration.
/// </summary>
internal sealed class Nginx : IAsyncDisposable
{
    private readonly Process process;
    private readonly TempFolder folder;

    private Nginx(Process process, TempFolder folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Empty until nginx has created the log, so it can be read at any point of the start.
    /// </summary>
    public string ErrorLog => File.Exists(Path.Combine(folder.path, "error.log")) ? File.ReadAllText(Path.Combine(folder.path, "error.log")) : "";

    /// <summary>The nginx executable, or null (the test then says why it is skipped).</summary>
    public static string? Find() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <param name="site">The site file as shipped.</param>
    /// <param name="upstreams">The instances' ports, in place of the site's.</param>
    /// <param name="bindAddress">The loopback address nginx connects to the instances from.</param>
    public static async Task<Nginx> StartAsync(string executable, string site, IReadOnlyList<int> upstreams, string bindAddress,
        string certificatePem, string keyPem)
    {
        var folder = new TempFolder("flingdeck-nginx-");
        // Workers of an nginx started by root run as nobody and must reach their files.
        if (!OperatingSystem.IsWindows())
        {
            // Mode 755: the owner may write, others may only read and enter.
            File.SetUnixFileMode(folder.path, (UnixFileMode)0b111_101_101);
        }
        File.WriteAllText(Path.Combine(folder.path, "server.pem"), certificatePem);
        File.WriteAllText(Path.Combine(folder.path, "server.key"), keyPem);
        var port = FreePort();
        // Ports 6001 and 6002, for example, give two server lines, which replace the site's own
        // pair.
        var servers = string.Join("\n", upstreams.Select(p => $"    server 127.0.0.1:{p};"));
        // Replace leaves the text as it is when it finds no match, so these strings must follow
        // the site file's exact spacing and line breaks. The asserts below stop the test if the
        // port or the upstream servers did not get in.
        var text = site
            .Replace("    server 127.0.0.1:5080;\n    server 127.0.0.1:5081;", servers, StringComparison.Ordinal)
            .Replace("listen 443 ssl;", $"listen 127.0.0.1:{port} ssl;", StringComparison.Ordinal)
            .Replace("listen [::]:443 ssl;\n", "", StringComparison.Ordinal)
            .Replace("/etc/ssl/certs/flingdeck.pem", Path.Combine(folder.path, "server.pem"), StringComparison.Ordinal)
            .Replace("/etc/ssl/private/flingdeck.key", Path.Combine(folder.path, "server.key"), StringComparison.Ordinal)
            .Replace("    proxy_http_version 1.1;", $"    proxy_bind {bindAddress};\n    proxy_http_version 1.1;", StringComparison.Ordinal);
        Assert.Contains($"listen 127.0.0.1:{port} ssl;", text, StringComparison.Ordinal);
        Assert.Contains(servers, text, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder.path, "site.conf"), text);
        var temp = Path.Combine(folder.path, "temp");
        // Nginx creates the folders named below by itself, but not their parent.
        Directory.CreateDirectory(temp);
        // With two dollar signs, only double braces insert values and nginx's own single braces
        // stay as text. "daemon off" keeps nginx in the process started here, which the exit check
        // and the kill rely on.
        File.WriteAllText(Path.Combine(folder.path, "nginx.conf"), $$"""
            daemon off;
            worker_processes 1;
            pid {{folder.path}}/nginx.pid;
            error_log {{folder.path}}/error.log info;
            events { worker_connections 256; }
            http {
                access_log {{folder.path}}/access.log;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                include {{folder.path}}/site.conf;
            }
            """);
        var psi = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -e option covers messages from before the configuration is read, which would
        // otherwise go to the log path built into nginx.
        foreach (var arg in new[] { "-p", folder.path, "-c", Path.Combine(folder.path, "nginx.conf"), "-e", Path.Combine(folder.path, "error.log") })
        {
            psi.ArgumentList.Add(arg);
        }
        var process = Process.Start(psi)!;
        // Both outputs are read all along so that a full pipe cannot block nginx; the error text
        // is kept for the report of a failed start.
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var nginx = new Nginx(process, folder, port);
        // Tries up to 200 times with 50 ms between, about ten seconds plus the time the
        // connections take.
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // Checked before each probe, so a rejected configuration is reported at once with
            // nginx's own words and not after the full wait.
            if (process.HasExited)
            {
                var error = await errors + nginx.ErrorLog;
                await nginx.DisposeAsync();
                throw new InvalidOperationException("nginx ended at start: " + error);
            }
            // A new client for each attempt, disposed at the end of the round; the probe only
            // connects and sends nothing.
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        await nginx.DisposeAsync();
        throw new InvalidOperationException("nginx did not listen: " + nginx.ErrorLog);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The whole tree, because the worker is a child of the process started here.
            process.Kill(entireProcessTree: true);
        }
        await process.WaitForExitAsync();
        process.Dispose();
        // Comes last, when the process has ended and no longer writes to the folder.
        folder.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port, which has to be read while the listener is
        // still open.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
