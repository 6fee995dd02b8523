namespace Flingdeck.Server.Auth;

public sealed record TokenResponse(string Uid, string IdToken, int ExpiresIn);
