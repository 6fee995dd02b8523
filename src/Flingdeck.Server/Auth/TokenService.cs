using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Flingdeck.Server.Configuration;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Flingdeck.Server.Auth;

/// <summary>
/// Issues ID tokens (JWT, ten minutes, <c>sub</c> = uid) and the random secrets behind refresh and registration tokens.
/// An ID token is checked by its signature alone, so a revoked sign-in ends with its last ID token: within ten minutes.
/// </summary>
public sealed class TokenService(ServerKeys keys, TimeProvider time)
{
    public const string Issuer = "flingdeck-server";
    public const string Audience = "flingdeck";
    public const int IdTokenLifetimeSeconds = 600;

    /// <summary>
    /// How many rotations back a replaced refresh token is still known as one of its sign-in's (some 30 hours of play,
    /// at a rotation per ID token): presenting it after its grace window revokes that sign-in.
    /// </summary>
    public const int ReuseGenerations = 256;

    private readonly JsonWebTokenHandler handler = new();
    // A key of its own for rotation, derived from the signing key so no further secret needs configuring.
    private readonly byte[] rotationKey = HMACSHA256.HashData(keys.SigningKey.Key, "flingdeck refresh-token rotation"u8);

    public string IssueIdToken(string uid)
    {
        var now = time.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, uid)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddSeconds(IdTokenLifetimeSeconds),
            SigningCredentials = new SigningCredentials(keys.SigningKey, SecurityAlgorithms.HmacSha256),
        });
    }

    public static TokenValidationParameters ValidationParameters(ServerKeys keys) => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = keys.SigningKey,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ClockSkew = TimeSpan.FromSeconds(30),
    };

    /// <summary>A fresh user id: 128 random bits in lower-case hex, valid as a tree child name.</summary>
    public static string NewUid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A fresh bearer secret (refresh or registration token): 256 random bits, URL-safe.</summary>
    public static string NewSecret() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The refresh token that replaces <paramref name="refreshToken"/>: derived from it with a key of its own,
    /// so a retried exchange of the same token gets the same successor without any secret stored in clear.
    /// </summary>
    public string NextRefreshToken(string refreshToken) =>
        System.Buffers.Text.Base64Url.EncodeToString(HMACSHA256.HashData(rotationKey, Encoding.UTF8.GetBytes(refreshToken)));

    /// <summary>The hashes of the tokens that replaced <paramref name="refreshToken"/>, one rotation after another.</summary>
    public IReadOnlyList<string> SuccessorHashes(string refreshToken, int generations)
    {
        var hashes = new string[generations];
        for (var i = 0; i < generations; i++)
        {
            refreshToken = NextRefreshToken(refreshToken);
            hashes[i] = Hash(refreshToken);
        }
        return hashes;
    }

    /// <summary>Secrets are stored only as their SHA-256, so a copy of the database grants nothing.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
