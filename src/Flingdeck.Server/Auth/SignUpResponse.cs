namespace Flingdeck.Server.Auth;

/// <summary>A new anonymous user; <c>expiresIn</c> is the ID token's lifetime in seconds.</summary>
public sealed record SignUpResponse(string Uid, string IdToken, string RefreshToken, int ExpiresIn);
