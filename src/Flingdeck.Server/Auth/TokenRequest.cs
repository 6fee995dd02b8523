/*
 * JSON body of token exchange and revocation; the token is null when omitted.
 */
namespace Flingdeck.Server.Auth;

public sealed record TokenRequest(string? RefreshToken);
