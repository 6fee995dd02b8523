using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Operator;

/// <summary>
/// Session cookies of the operator console and their anti-forgery tokens. A session value is "id.expiry.signature",
/// signed with a key derived from the token signing key so a forged value is refused without a look at the
/// database; a session also exists only while the database holds it (by the SHA-256 of its id), so signing out
/// ends it on every instance sharing the database and for good, across restarts. The sign-in form's cookie is
/// signed for another purpose and never stored, so it is never a session.
/// </summary>
public sealed class ConsoleSessions
{
    public const string CookieName = "flingdeck_console";
    public const string LoginCookieName = "flingdeck_console_login";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);
    public static readonly TimeSpan LoginFormLifetime = TimeSpan.FromMinutes(30);

    // Signed into each value, so a sign-in form's cookie never passes as a session.
    private const string SessionPurpose = "session";
    private const string LoginPurpose = "login";

    private readonly byte[] key;
    private readonly IReportStore store;
    private readonly TimeProvider time;

    public ConsoleSessions(ServerKeys keys, IReportStore store, TimeProvider time)
    {
        key = HMACSHA256.HashData(keys.SigningKey.Key, "flingdeck operator console v1"u8);
        this.store = store;
        this.time = time;
    }

    /// <summary>A new session, stored, with its cookie value and when it expires.</summary>
    public async Task<(string Value, DateTimeOffset Expires)> CreateAsync(CancellationToken ct)
    {
        var value = Sign(SessionPurpose, Lifetime, out var expires);
        await store.CreateConsoleSessionAsync(IdHash(value.Split('.')[0]), expires.ToUnixTimeMilliseconds(),
            time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return (value, expires);
    }

    /// <summary>A value for the sign-in form's cookie, whose token the form carries.</summary>
    public string CreateLoginForm(out DateTimeOffset expires) => Sign(LoginPurpose, LoginFormLifetime, out expires);

    /// <summary>The session id of a valid, unexpired session value that was not signed out; otherwise null.</summary>
    public async Task<string?> ValidateAsync(string? value, CancellationToken ct) =>
        Validate(SessionPurpose, value) is { } id
        && await store.IsConsoleSessionAsync(IdHash(id), time.GetUtcNow().ToUnixTimeMilliseconds(), ct)
            ? id
            : null;

    /// <summary>The id of a valid, unexpired sign-in form value; otherwise null.</summary>
    public string? ValidateLoginForm(string? value) => Validate(LoginPurpose, value);

    private string? Validate(string purpose, string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 200)
        {
            return null;
        }
        var parts = value.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
        {
            return null;
        }
        var expected = Signature(purpose + ":" + parts[0] + "." + parts[1]);
        if (!FixedTimeEquals(expected, parts[2]) || expiry <= time.GetUtcNow().ToUnixTimeSeconds())
        {
            return null;
        }
        return parts[0];
    }

    /// <summary>The anti-forgery token that forms and scripted requests of this session carry.</summary>
    public string AntiForgeryToken(string sessionId) => Signature("csrf:" + sessionId);

    public bool IsAntiForgeryToken(string sessionId, string? token) =>
        !string.IsNullOrEmpty(token) && FixedTimeEquals(AntiForgeryToken(sessionId), token);

    /// <summary>Ends a session everywhere (sign-out).</summary>
    public Task EndAsync(string sessionId, CancellationToken ct) => store.EndConsoleSessionAsync(IdHash(sessionId), ct);

    private static string IdHash(string sessionId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sessionId)));

    private string Sign(string purpose, TimeSpan lifetime, out DateTimeOffset expires)
    {
        expires = time.GetUtcNow() + lifetime;
        var body = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18)) + "." +
            expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return body + "." + Signature(purpose + ":" + body);
    }

    private string Signature(string text) => Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
