using System.Net;
using Flingdeck.Server.Configuration;
using Microsoft.AspNetCore.HttpOverrides;

namespace Flingdeck.Server.Http;

/// <summary>
/// X-Forwarded-For and X-Forwarded-Proto, believed only from the proxies of <see cref="ServerOptions.TrustedProxies"/>
/// (addresses or networks, comma-separated): behind them the client's address (for the per-client limits and the
/// logs) and the scheme (for the console's Secure cookie) are the ones the proxy saw. The list is read from the
/// right and stops at the first address that is not a trusted proxy, so a client cannot put itself in with a header
/// of its own. Without the setting the headers are ignored.
/// </summary>
internal static class ForwardedHeadersSetup
{
    public static IServiceCollection AddForwardedHeadersFromProxies(this IServiceCollection services, IConfiguration configuration)
    {
        var setting = configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.TrustedProxies)}"];
        var (addresses, networks) = Parse(setting);
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts loopback by default; here only what the setting names.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            forwarded.ForwardLimit = null;
            foreach (var address in addresses)
            {
                forwarded.KnownProxies.Add(address);
            }
            foreach (var network in networks)
            {
                forwarded.KnownIPNetworks.Add(network);
            }
        });
        return services;
    }

    public static WebApplication UseForwardedHeadersFromProxies(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ForwardedHeadersOptions>>().Value;
        if (options.KnownProxies.Count > 0 || options.KnownIPNetworks.Count > 0)
        {
            app.UseForwardedHeaders();
        }
        return app;
    }

    /// <summary>The addresses and networks of the setting; throws <see cref="ServerConfigurationException"/> for a bad one.</summary>
    internal static (List<IPAddress> Addresses, List<System.Net.IPNetwork> Networks) Parse(string? setting)
    {
        var addresses = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in (setting ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (entry.Contains('/', StringComparison.Ordinal))
            {
                if (!System.Net.IPNetwork.TryParse(entry, out var network)
                    || (entry.Contains('.', StringComparison.Ordinal) && entry[..entry.IndexOf('/', StringComparison.Ordinal)].Count(c => c == '.') != 3))
                {
                    throw new ServerConfigurationException($"--trusted-proxies: '{entry}' is not a network such as 10.0.0.0/8.");
                }
                networks.Add(network);
            }
            // Whole addresses only: the parser also takes shorthand such as 10.1 for 10.0.0.1.
            else if (IPAddress.TryParse(entry, out var address)
                     && (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || entry.Count(c => c == '.') == 3))
            {
                addresses.Add(address);
                // A proxy on IPv4 is also seen as its IPv6-mapped address on a dual-stack socket.
                if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                {
                    addresses.Add(address.MapToIPv6());
                }
            }
            else
            {
                throw new ServerConfigurationException($"--trusted-proxies: '{entry}' is not an address such as 127.0.0.1.");
            }
        }
        return (addresses, networks);
    }
}
