/*
 * Builds problem answers with a fixed status and a caller's detail text, so handlers and
 * BodyReader refuse requests in one format.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace Flingdeck.Server.Http;

/// <summary>The problem responses shared by the resource APIs.</summary>
internal static class ApiProblems
{
    public static ProblemHttpResult BadRequest(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status400BadRequest);

    public static ProblemHttpResult Forbidden(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status403Forbidden);

    public static ProblemHttpResult NotFound(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status404NotFound);

    /// <summary>
    /// The cap is passed in because it differs by route; 4096 gives "The body is larger than 4096
    /// bytes."
    /// </summary>
    public static ProblemHttpResult TooLarge(int maxBytes) =>
        TypedResults.Problem($"The body is larger than {maxBytes} bytes.", statusCode: StatusCodes.Status413PayloadTooLarge);
}
