using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;

namespace Flingdeck.Server.Auth;

/// <summary>The keys, the token issuer and bearer-token sign-in.</summary>
internal static class TokenAuthExtensions
{
    public static IServiceCollection AddTokenAuth(this IServiceCollection services)
    {
        services.AddSingleton<ServerKeys>();
        services.AddSingleton<TokenService>();
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        // Authentication brings data protection along; nothing here uses it, so keep its keys in
        // memory instead of writing a key ring into the user's home folder. The provider alone is not
        // enough: the key manager still makes a key at start and stores it in its repository.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new InMemoryXmlRepository());
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<ServerKeys>((jwt, keys) =>
        {
            jwt.MapInboundClaims = false;
            jwt.TokenValidationParameters = TokenService.ValidationParameters(keys);
        });
        return services;
    }
}
