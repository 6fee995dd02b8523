using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Flingdeck.Server.Auth;

/// <summary>The keys, the token issuer and bearer-token sign-in.</summary>
internal static class TokenAuthExtensions
{
    public static IServiceCollection AddTokenAuth(this IServiceCollection services)
    {
        services.AddSingleton<ServerKeys>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<IdTokenCache>();
        services.AddSingleton<AdminKeyThrottle>();
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        // Authentication brings data protection along; nothing here uses it, so keep its keys in
        // memory instead of writing a key ring into the user's home folder. The provider alone is not
        // enough: the key manager still makes a key at start and stores it in its repository.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new InMemoryXmlRepository());
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<ServerKeys, IdTokenCache>((jwt, keys, cache) =>
        {
            jwt.MapInboundClaims = false;
            jwt.TokenValidationParameters = TokenService.ValidationParameters(keys);
            jwt.Events = CachedValidation(cache);
        });
        return services;
    }

    /// <summary>
    /// A bearer token validated before (and not expired) signs its caller in from <paramref name="cache"/>; any other
    /// goes through full validation, and is kept once it passes. The validator checks lifetimes against the system
    /// clock, and so does the cache.
    /// </summary>
    private static JwtBearerEvents CachedValidation(IdTokenCache cache) => new()
    {
        OnMessageReceived = context =>
        {
            if (cache.Find(BearerToken(context.Request), DateTime.UtcNow) is { } principal)
            {
                context.Principal = principal;
                context.Success();
            }
            return Task.CompletedTask;
        },
        OnTokenValidated = context =>
        {
            if (context.SecurityToken is JsonWebToken { EncodedToken: var token } jwt
                && UserId.Of(context.Principal!) is { } uid)
            {
                cache.Keep(token, uid, context.Principal!.Identity!.AuthenticationType, jwt.ValidTo, DateTime.UtcNow);
            }
            return Task.CompletedTask;
        },
    };

    /// <summary>The token of an <c>Authorization: Bearer</c> header, as the bearer handler reads it; empty when there is none.</summary>
    private static ReadOnlySpan<char> BearerToken(HttpRequest request)
    {
        var authorization = request.Headers.Authorization;
        const string scheme = "Bearer ";
        return authorization.Count == 1 && authorization[0] is { } value && value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
            ? value.AsSpan(scheme.Length).Trim()
            : [];
    }
}
