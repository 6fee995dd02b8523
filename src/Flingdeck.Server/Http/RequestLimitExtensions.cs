/*
 * Registers the two rate limit policies that the sign-up and push registration routes refer to by
 * name. Each policy reads its permits and window from ServerOptions and hands them to PerAddress,
 * which keeps one fixed window per client address. A refused request gets its Retry-After header
 * from OnRejected.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Push;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Http;

/// <summary>Rate limits per client address: 429 with Retry-After once a window's permits are used.</summary>
internal static class RequestLimitExtensions
{
    public static IServiceCollection AddRequestLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, _) =>
            {
                // Rounded up and at least 1, so a client is not told to return too early: 12.2
                // seconds left gives 13, 0.3 gives 1. A lease without the metadata gives 60.
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                    ? Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))
                    : 60;
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>
    /// The options are built only when an address gets its limiter, not on each request. With 20
    /// permits and 60 seconds, the 21st request in a window is refused at once, since nothing
    /// queues. Requests without a remote address share the "unknown" window.
    /// </summary>
    private static RateLimitPartition<string> PerAddress(HttpContext context, int permits, int windowSeconds) =>
        RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = TimeSpan.FromSeconds(windowSeconds),
                QueueLimit = 0,
            });
}
