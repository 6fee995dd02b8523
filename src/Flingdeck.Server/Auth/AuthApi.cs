using System.Text.Json;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Auth;

/// <summary>Anonymous sign-up and the refresh-token exchange.</summary>
public static class AuthApi
{
    public const string SignUpRateLimitPolicy = "sign-up";

    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/auth").WithTags("Auth");
        group.MapPost("/anonymous", SignUpAnonymously).RequireRateLimiting(SignUpRateLimitPolicy);
        group.MapPost("/token", RefreshIdToken);
        return routes;
    }

    public static async Task<Created<SignUpResponse>> SignUpAnonymously(
        IServerStore store, TokenService tokens, TimeProvider time, CancellationToken ct)
    {
        var uid = TokenService.NewUid();
        var refreshToken = TokenService.NewSecret();
        await store.CreateUserAsync(uid, TokenService.Hash(refreshToken), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return TypedResults.Created((string?)null,
            new SignUpResponse(uid, tokens.IssueIdToken(uid), refreshToken, TokenService.IdTokenLifetimeSeconds));
    }

    public static async Task<Results<Ok<TokenResponse>, UnauthorizedHttpResult, ProblemHttpResult>> RefreshIdToken(
        HttpRequest request, IServerStore store, TokenService tokens, IOptions<ServerOptions> options, CancellationToken ct)
    {
        var maxBytes = options.Value.MaxBodyBytes;
        var body = await BodyReader.ReadAsync(request, maxBytes, options.Value.BodyTimeout, ct);
        if (body.Problem is { } refused)
        {
            return refused;
        }
        string? refreshToken;
        try
        {
            refreshToken = JsonSerializer.Deserialize<TokenRequest>(body.Bytes, JsonSerializerOptions.Web)?.RefreshToken;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate, which is no text.
            refreshToken = null;
        }
        if (string.IsNullOrEmpty(refreshToken))
        {
            return ApiProblems.BadRequest("The body must be {\"refreshToken\": \"...\"}.");
        }
        var uid = await store.FindUserByRefreshTokenAsync(TokenService.Hash(refreshToken), ct);
        if (uid is null)
        {
            return TypedResults.Unauthorized();
        }
        return TypedResults.Ok(new TokenResponse(uid, tokens.IssueIdToken(uid), TokenService.IdTokenLifetimeSeconds));
    }
}
