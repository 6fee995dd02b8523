using System.Collections.Concurrent;
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Flingdeck.Server.Auth;

/// <summary>
/// ID tokens this process has validated, each kept with its caller's identity until the token expires, so a
/// client's next requests with the same token skip parsing it and checking its signature again (most of the
/// work of a vote's sign-in). Only a token that passed every check is kept, under its exact text; an entry is
/// never used past the token's expiry (no clock skew is granted from memory); nothing a token names is looked up
/// elsewhere, so a kept token grants exactly what validating it again would. What is kept of the caller is its
/// uid (the one claim the service reads), in an identity the kept token's requests share and must not change.
/// Bounded: when full, expired entries go, and if too few had expired, all of them.
/// </summary>
internal sealed class IdTokenCache
{
    /// <summary>Most tokens kept: an instance's active players, each with the one token it uses for an hour.</summary>
    public const int MaxEntries = 16_384;

    private readonly ConcurrentDictionary<string, Entry> entries;
    // Looks a token up in the header's text without copying it out.
    private readonly ConcurrentDictionary<string, Entry>.AlternateLookup<ReadOnlySpan<char>> byText;
    // The dictionary's own Count takes every one of its locks; this one is close enough to bound it.
    private int count;

    private sealed record Entry(ClaimsIdentity Identity, DateTime ValidToUtc);

    public IdTokenCache()
    {
        entries = new ConcurrentDictionary<string, Entry>(StringComparer.Ordinal);
        byText = entries.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The caller of <paramref name="token"/> if it was validated here and has not expired at <paramref name="nowUtc"/>.</summary>
    public ClaimsPrincipal? Find(ReadOnlySpan<char> token, DateTime nowUtc)
    {
        if (!byText.TryGetValue(token, out var entry)) return null;
        if (nowUtc < entry.ValidToUtc) return new ClaimsPrincipal(entry.Identity);
        if (byText.TryRemove(token, out _, out _)) Interlocked.Decrement(ref count);
        return null;
    }

    /// <summary>Keeps a token that just passed validation: its caller's uid, the type of the identity it gave, its expiry (UTC).</summary>
    public void Keep(string token, string uid, string? authenticationType, DateTime validToUtc, DateTime nowUtc)
    {
        if (validToUtc <= nowUtc) return;
        if (Volatile.Read(ref count) >= MaxEntries) Trim(nowUtc);
        var identity = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, uid)], authenticationType);
        if (entries.TryAdd(token, new Entry(identity, validToUtc))) Interlocked.Increment(ref count);
    }

    private void Trim(DateTime nowUtc)
    {
        foreach (var (token, entry) in entries)
        {
            if (entry.ValidToUtc <= nowUtc && entries.TryRemove(token, out _)) Interlocked.Decrement(ref count);
        }
        if (Volatile.Read(ref count) < MaxEntries / 2) return;
        entries.Clear();
        Volatile.Write(ref count, 0);
    }
}
