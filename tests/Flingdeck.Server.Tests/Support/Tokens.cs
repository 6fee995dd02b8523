/*
 * Mints tokens that match the service's own issuer, audience and lifetime, so that just the key or
 * the issue time is wrong.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using Flingdeck.Server.Auth;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Flingdeck.Server.Tests.Support;

/// <summary>ID tokens the server must refuse: signed with another key, or expired.</summary>
internal static class Tokens
{
    /// <summary>
    /// A fresh random key of 32 bytes, the length of an HMAC-SHA256 output, signs each token.
    /// </summary>
    public static string Forged(string uid) =>
        Mint(uid, new SymmetricSecurityKey(RandomNumberGenerator.GetBytes(32)), DateTime.UtcNow);

    /// <summary>
    /// Refused for its age only while the token lifetime plus any allowed clock skew stays under
    /// three hours.
    /// </summary>
    public static string Expired(string uid, SecurityKey realKey) =>
        Mint(uid, realKey, DateTime.UtcNow.AddHours(-3));

    private static string Mint(string uid, SecurityKey key, DateTime issuedAt) => new JsonWebTokenHandler().CreateToken(
        new SecurityTokenDescriptor
        {
            Issuer = TokenService.Issuer,
            Audience = TokenService.Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, uid)]),
            IssuedAt = issuedAt,
            NotBefore = issuedAt,
            Expires = issuedAt.AddSeconds(TokenService.IdTokenLifetimeSeconds),
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
}
