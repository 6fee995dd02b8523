using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Flingdeck.Server.Auth;

internal static class UserId
{
    /// <summary>The uid of a valid ID token on the request, or null.</summary>
    public static string? Of(ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.FindFirstValue(JwtRegisteredClaimNames.Sub) : null;
}
