using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Flingdeck.Online;

/// <summary>
/// The anonymous user of one data folder. Its refresh token is kept in a file of its own, so the
/// user id is the same in every run; the short-lived ID token is renewed before it expires.
/// </summary>
internal sealed class AuthSession(BackendHttp http, string refreshTokenPath, TimeProvider time, Action<string> logError)
    : IAuthService, IDisposable
{
    /// <summary>An ID token is renewed once less than this is left of it, or a quarter of its lifetime if that is less.</summary>
    private static readonly TimeSpan RenewMargin = TimeSpan.FromMinutes(5);

    private readonly SemaphoreSlim gate = new(1, 1);
    private volatile Session? session;

    public async Task<OnlineUser> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        await gate.WaitAsync(ct);
        try
        {
            if (session is { } current)
            {
                return new OnlineUser(current.Uid, "");
            }
            var stored = SecretFiles.TryRead(refreshTokenPath);
            if (stored is not null && IsTokenText(stored))
            {
                if (await ExchangeAsync(stored, ct) is { } resumed)
                {
                    session = resumed;
                    return new OnlineUser(resumed.Uid, "");
                }
            }
            var created = await SignUpAsync(ct);
            try
            {
                SecretFiles.Write(refreshTokenPath, created.RefreshToken);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Signed in all the same; only the next run will get a new user id.
                logError($"Could not keep the sign-in in the data folder: {e.Message}");
            }
            session = created;
            return new OnlineUser(created.Uid, "");
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The signed-in user's id; a call before sign-in fails.</summary>
    public string UserId => session?.Uid ?? throw new InvalidOperationException("Votes need a signed-in player.");

    /// <summary>The ID token to send, renewed when it is about to expire or when <paramref name="renew"/>; null before sign-in.</summary>
    public async Task<string?> IdTokenAsync(bool renew, CancellationToken ct)
    {
        var seen = session;
        if (seen is null)
        {
            return null;
        }
        if (!renew && seen.ExpiresAt - time.GetUtcNow() > seen.RenewMargin)
        {
            return seen.IdToken;
        }
        await gate.WaitAsync(ct);
        try
        {
            var current = session!;
            if (!ReferenceEquals(current, seen))
            {
                // Renewed by another caller while this one waited.
                return current.IdToken;
            }
            var renewed = await ExchangeAsync(current.RefreshToken, ct)
                ?? throw new OnlineRequestException(HttpStatusCode.Unauthorized, "The backend no longer accepts this device's sign-in.");
            session = renewed;
            return renewed.IdToken;
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose() => gate.Dispose();

    private async Task<Session> SignUpAsync(CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Wire.ServiceRoutes.Relative(Wire.ServiceRoutes.Anonymous));
        using var response = await http.SendAsync(request, ct);
        if (response.StatusCode != HttpStatusCode.Created)
        {
            throw await BackendHttp.ErrorAsync(response, "Anonymous sign-up", ct);
        }
        var body = await ReadAsync(response, ct);
        var refreshToken = body.GetProperty("refreshToken").GetString() ?? throw new JsonException("refreshToken is null");
        return ToSession(body, refreshToken);
    }

    /// <summary>A session for the refresh token, or null when the backend does not know it (any other failure throws).</summary>
    private async Task<Session?> ExchangeAsync(string refreshToken, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Wire.ServiceRoutes.Relative(Wire.ServiceRoutes.Token))
        {
            Content = JsonContent.Create(new Dictionary<string, string> { ["refreshToken"] = refreshToken }),
        };
        using var response = await http.SendAsync(request, ct);
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest)
        {
            return null;
        }
        if (!response.IsSuccessStatusCode)
        {
            throw await BackendHttp.ErrorAsync(response, "Sign-in", ct);
        }
        var body = await ReadAsync(response, ct);
        // The backend replaces the token on every exchange; the old one soon stops working, so the new
        // one is kept before it is used.
        if (body.TryGetProperty("refreshToken", out var next) && next.GetString() is { } rotated && rotated != refreshToken)
        {
            if (!IsTokenText(rotated))
            {
                throw new JsonException("The backend sent a refresh token that is not URL-safe base64.");
            }
            try
            {
                SecretFiles.Write(refreshTokenPath, rotated);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logError($"Could not keep the renewed sign-in in the data folder: {e.Message}");
            }
            refreshToken = rotated;
        }
        return ToSession(body, refreshToken);
    }

    private Session ToSession(JsonElement body, string refreshToken)
    {
        var lifetime = TimeSpan.FromSeconds(body.GetProperty("expiresIn").GetInt32());
        return new Session(
            body.GetProperty("uid").GetString() ?? throw new JsonException("uid is null"),
            body.GetProperty("idToken").GetString() ?? throw new JsonException("idToken is null"),
            time.GetUtcNow() + lifetime,
            refreshToken,
            lifetime / 4 < RenewMargin ? lifetime / 4 : RenewMargin);
    }

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response, CancellationToken ct)
    {
        using var json = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(ct), default, ct);
        return json.RootElement.Clone();
    }

    /// <summary>Refresh tokens are URL-safe base64; anything else in the file is damage, not a token.</summary>
    private static bool IsTokenText(string text) =>
        text.Length is >= 16 and <= 512 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private sealed record Session(string Uid, string IdToken, DateTimeOffset ExpiresAt, string RefreshToken, TimeSpan RenewMargin);
}
