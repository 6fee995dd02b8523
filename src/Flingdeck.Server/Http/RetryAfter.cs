using System.Globalization;

namespace Flingdeck.Server.Http;

/// <summary>The Retry-After header of a refusal: the time left of the limit's real window, in whole seconds rounded up.</summary>
internal static class RetryAfter
{
    /// <summary>Seconds to wait: never 0, since a client told 0 with a fraction of a second left would only be refused again.</summary>
    public static long Seconds(TimeSpan wait) => Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));

    public static void Set(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Seconds(wait).ToString(CultureInfo.InvariantCulture);

    /// <summary>A 429 problem that says when to try again.</summary>
    public static Microsoft.AspNetCore.Http.HttpResults.ProblemHttpResult TooMany(HttpContext context, TimeSpan wait, string detail)
    {
        Set(context.Response, wait);
        return TypedResults.Problem(detail, statusCode: StatusCodes.Status429TooManyRequests);
    }
}
