using System.Threading.RateLimiting;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Push;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Http;

/// <summary>Rate limits per client address: 429 with Retry-After (the time left of the window) once a window's permits are used.</summary>
internal static class RequestLimitExtensions
{
    public static IServiceCollection AddRequestLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, _) =>
            {
                // Every limit here is a WindowRateLimiter, whose refusals say how much of the window is left.
                RetryAfter.Set(context.HttpContext.Response,
                    context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1));
                return ValueTask.CompletedTask;
            };
            limits.AddPolicy(AuthApi.SignUpRateLimitPolicy, context =>
            {
                var settings = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value;
                return PerAddress(context, settings.SignUpPermitLimit, settings.SignUpWindowSeconds);
            });
            limits.AddPolicy(PushApi.RegistrationRateLimitPolicy, context =>
            {
                var settings = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value;
                return PerAddress(context, settings.RegistrationPermitLimit, settings.RegistrationWindowSeconds);
            });
        });
        return services;
    }

    /// <summary><paramref name="permits"/> per window of <paramref name="windowSeconds"/> for each client address.</summary>
    internal static RateLimitPartition<string> PerAddress(HttpContext context, int permits, int windowSeconds)
    {
        var time = context.RequestServices.GetRequiredService<TimeProvider>();
        return RateLimitPartition.Get(AdminKeyThrottle.AddressOf(context),
            _ => new WindowRateLimiter(permits, TimeSpan.FromSeconds(windowSeconds), time));
    }
}
