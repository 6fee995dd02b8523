using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flingdeck.Server.Configuration;

namespace Flingdeck.Server.Operator;

/// <summary>
/// Signed session cookies of the operator console and their anti-forgery tokens. A session value is
/// "id.expiry.signature", signed with a key derived from the token signing key, so instances that share
/// the key accept each other's sessions and nothing is stored per session. Signing out ends the id on
/// this instance; expiry ends it everywhere.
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
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, long> ended = new(StringComparer.Ordinal);

    public ConsoleSessions(ServerKeys keys, TimeProvider time)
    {
        key = HMACSHA256.HashData(keys.SigningKey.Key, "flingdeck operator console v1"u8);
        this.time = time;
    }

    /// <summary>A new session value and when it expires.</summary>
    public string Create(out DateTimeOffset expires) => Sign(SessionPurpose, Lifetime, out expires);

    /// <summary>A value for the sign-in form's cookie, whose token the form carries.</summary>
    public string CreateLoginForm(out DateTimeOffset expires) => Sign(LoginPurpose, LoginFormLifetime, out expires);

    /// <summary>The session id of a valid, unexpired, not ended session value; otherwise null.</summary>
    public string? Validate(string? value) => Validate(SessionPurpose, value);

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
        return ended.ContainsKey(parts[0]) ? null : parts[0];
    }

    /// <summary>The anti-forgery token that forms and scripted requests of this session carry.</summary>
    public string AntiForgeryToken(string sessionId) => Signature("csrf:" + sessionId);

    public bool IsAntiForgeryToken(string sessionId, string? token) =>
        !string.IsNullOrEmpty(token) && FixedTimeEquals(AntiForgeryToken(sessionId), token);

    /// <summary>Ends a session on this instance (sign-out).</summary>
    public void End(string sessionId)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        ended[sessionId] = now + (long)Lifetime.TotalSeconds;
        if (ended.Count > 10_000)
        {
            foreach (var (id, until) in ended)
            {
                if (until <= now)
                {
                    ended.TryRemove(id, out _);
                }
            }
        }
    }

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
