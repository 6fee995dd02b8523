namespace Flingdeck.Server.Auth;

/// <summary>A renewed sign-in; <see cref="RefreshToken"/> replaces the token that was exchanged.</summary>
public sealed record TokenResponse(string Uid, string IdToken, string RefreshToken, int ExpiresIn);
