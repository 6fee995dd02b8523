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
        var group = routes.MapGroup(Wire.ServiceRoutes.Auth).WithTags("Auth");
        group.MapPost(Wire.ServiceRoutes.AnonymousPath, SignUpAnonymously).RequireRateLimiting(SignUpRateLimitPolicy);
        group.MapPost(Wire.ServiceRoutes.TokenPath, RefreshIdToken);
        group.MapPost(Wire.ServiceRoutes.RevokePath, Revoke);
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

    /// <summary>
    /// Trades a refresh token for a new ID token and a new refresh token, which replaces it. The old one
    /// stops working once replaced, except for a retry within the grace window, which gets the same answer;
    /// presented later it revokes the sign-in. Tokens not exchanged for the configured number of days are refused.
    /// </summary>
    public static async Task<Results<Ok<TokenResponse>, UnauthorizedHttpResult, ProblemHttpResult>> RefreshIdToken(
        HttpRequest request, IServerStore store, TokenService tokens, TimeProvider time, IOptions<ServerOptions> options,
        ILogger<TokenService> logger, CancellationToken ct)
    {
        var settings = options.Value;
        var (refreshToken, problem) = await ReadRefreshTokenAsync(request, settings, ct);
        if (problem is not null)
        {
            return problem;
        }
        var next = tokens.NextRefreshToken(refreshToken);
        var now = time.GetUtcNow();
        var uid = await store.UseRefreshTokenAsync(TokenService.Hash(refreshToken), TokenService.Hash(next),
            now.ToUnixTimeMilliseconds(), now.AddDays(-settings.RefreshTokenUnusedDays).ToUnixTimeMilliseconds(),
            now.AddSeconds(settings.RefreshTokenGraceSeconds).ToUnixTimeMilliseconds(), ct);
        if (uid is null)
        {
            // A token this sign-in has moved on from, presented after its grace window: whoever holds it, the token was
            // copied, so the sign-in ends for every holder (its current token too) and the rightful device signs up anew.
            if (await store.RevokeRefreshFamilyAsync(tokens.SuccessorHashes(refreshToken, TokenService.ReuseGenerations), ct))
            {
                logger.LogWarning("A replaced refresh token was presented again; its sign-in is revoked");
            }
            return TypedResults.Unauthorized();
        }
        return TypedResults.Ok(new TokenResponse(uid, tokens.IssueIdToken(uid), next, TokenService.IdTokenLifetimeSeconds));
    }

    /// <summary>Revokes the sign-in behind a refresh token. Answers 204 whether or not the token was known.</summary>
    public static async Task<Results<NoContent, ProblemHttpResult>> Revoke(
        HttpRequest request, IServerStore store, TimeProvider time, IOptions<ServerOptions> options, CancellationToken ct)
    {
        var (refreshToken, problem) = await ReadRefreshTokenAsync(request, options.Value, ct);
        if (problem is not null)
        {
            return problem;
        }
        await store.RevokeRefreshTokenAsync(TokenService.Hash(refreshToken), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return TypedResults.NoContent();
    }

    /// <summary>The refresh token of a <c>{"refreshToken": "..."}</c> body, or the problem with the body.</summary>
    private static async Task<(string Token, ProblemHttpResult? Problem)> ReadRefreshTokenAsync(
        HttpRequest request, ServerOptions settings, CancellationToken ct)
    {
        var body = await BodyReader.ReadAsync(request, settings.MaxBodyBytes, settings.BodyTimeout, ct);
        if (body.Problem is { } refused)
        {
            return ("", refused);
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
        return string.IsNullOrEmpty(refreshToken)
            ? ("", ApiProblems.BadRequest("The body must be {\"refreshToken\": \"...\"}."))
            : (refreshToken, null);
    }
}
