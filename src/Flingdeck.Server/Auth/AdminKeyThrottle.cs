using System.Collections.Concurrent;
using Flingdeck.Server.Configuration;

namespace Flingdeck.Server.Auth;

/// <summary>The answer to one admin-key check.</summary>
public enum AdminKeyCheck
{
    Accepted,
    Wrong,
    /// <summary>Too many wrong keys from the address: refused whatever the key, until the window has passed.</summary>
    Throttled,
}

/// <summary>
/// Every check of the admin key (publishing, the console's sign-in, any other) goes through here: per client address,
/// at most <see cref="MaxFailures"/> keys are compared within <see cref="Window"/> unless one is right. A check is
/// counted before the key is compared, in one step with the test of the limit, so concurrent wrong keys all count
/// and no more than the limit are ever compared; the right key clears the address's count.
/// </summary>
public sealed class AdminKeyThrottle(ServerKeys keys, TimeProvider time)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    private const int MaxAddresses = 10_000;

    private sealed class Attempts
    {
        public int count;
        public DateTimeOffset windowStart;
    }

    private readonly ConcurrentDictionary<string, Attempts> byAddress = new(StringComparer.Ordinal);

    /// <summary>Checks <paramref name="candidate"/> for <paramref name="address"/>; <paramref name="retryAfter"/> is set when throttled.</summary>
    public AdminKeyCheck Check(string address, string? candidate, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow();
        var attempts = byAddress.GetOrAdd(address, _ => new Attempts { windowStart = now });
        lock (attempts)
        {
            if (now - attempts.windowStart >= Window)
            {
                attempts.count = 0;
                attempts.windowStart = now;
            }
            if (attempts.count >= MaxFailures)
            {
                retryAfter = attempts.windowStart + Window - now;
                return AdminKeyCheck.Throttled;
            }
            attempts.count++;
        }
        retryAfter = TimeSpan.Zero;
        if (keys.IsAdminKey(candidate))
        {
            lock (attempts)
            {
                attempts.count = 0;
            }
            return AdminKeyCheck.Accepted;
        }
        if (byAddress.Count > MaxAddresses)
        {
            foreach (var (key, entry) in byAddress)
            {
                if (now - entry.windowStart >= Window)
                {
                    byAddress.TryRemove(key, out _);
                }
            }
        }
        return AdminKeyCheck.Wrong;
    }

    /// <summary>The client address a check or any other per-address limit counts against.</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
