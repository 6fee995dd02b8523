using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Push;

/// <summary>
/// Removes installations that have not connected for the configured days. Run from registration, at
/// most once per interval and process, so a burst of registrations does not scan the table each time
/// (expired installations are refused at once whether or not they were removed yet).
/// </summary>
internal sealed class InstallationExpiry(IServerStore store, TimeProvider time, IOptions<ServerOptions> options)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    private readonly OncePerInterval gate = new(Interval);

    public async Task RunIfDueAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        if (!gate.TryEnter(now))
        {
            return;
        }
        await store.ExpireInstallationsAsync(now.AddDays(-options.Value.InstallationExpiryDays).ToUnixTimeMilliseconds(), ct);
    }
}
