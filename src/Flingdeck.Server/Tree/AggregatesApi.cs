using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Flingdeck.Server.Http;
using Flingdeck.Server.Metrics;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;

namespace Flingdeck.Server.Tree;

/// <summary>
/// <c>GET /v1/db/aggregates?pack=P&amp;lang=L</c>: the aggregates of every card of a pack in a language in one
/// response (public, like a single aggregate), with a strong ETag (304 on <c>If-None-Match</c>) and a short
/// cache lifetime; an answer read within the last <see cref="Configuration.ServerOptions.AggregateCacheMilliseconds"/> may be
/// served again, and requests meeting while a pack is read share the read (<see cref="PackAnswerCache"/>), unless the
/// request asks for a fresh answer. A card's vote key is "P_L_N". With content known the pack must be one the service ships in that
/// language (else 404) and the answer holds at most its cards, every voted one; without, cards 1 to
/// <see cref="MaxCards"/>. Pack and language follow the child-name rules of single keys.
/// </summary>
public static class AggregatesApi
{
    /// <summary>The most cards answered for a pack when the service knows no content.</summary>
    public const int MaxCards = 10_000;
    public const int CacheSeconds = 30;
    internal const string Methods = "GET, HEAD";

    public static IEndpointRouteBuilder MapAggregatesApi(this IEndpointRouteBuilder routes)
    {
        // HEAD answers as GET without the body.
        routes.MapMethods(Wire.ServiceRoutes.AggregatesRoute, [HttpMethods.Get, HttpMethods.Head], GetPackAggregates).WithTags("Vote tree");
        return routes;
    }

    public static async Task<Results<FileContentHttpResult, StatusCodeHttpResult, ProblemHttpResult>> GetPackAggregates(
        HttpContext context, IReportStore reports, ContentCatalog catalog, PackAnswerCache kept, string? pack, string? lang, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(pack) || string.IsNullOrEmpty(lang))
        {
            return ApiProblems.BadRequest("Give both pack and lang, e.g. ?pack=truth_deep&lang=en.");
        }
        var prefix = pack + "_" + lang + "_";
        if ((ChildName.Problem(pack) ?? ChildName.Problem(lang) ?? ChildName.Problem(prefix + MaxCards.ToString(CultureInfo.InvariantCulture))) is { } problem)
        {
            return ApiProblems.BadRequest(problem);
        }
        var maxNumber = MaxCards;
        if (catalog.Known)
        {
            maxNumber = catalog.CardCount(pack, lang);
            if (maxNumber == 0)
            {
                return ApiProblems.NotFound("This service serves no pack of that key in that language.");
            }
        }
        var answer = await kept.GetAsync(prefix, TreeApi.AsksFresh(context.Request), async readCt =>
        {
            var readAt = kept.Now();
            var cards = new SortedDictionary<string, long[]>(Comparer<string>.Create(static (a, b) =>
                a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b)));
            foreach (var row in await reports.GetCardAggregatesAsync(prefix, maxNumber, readCt))
            {
                cards[row.Key[prefix.Length..]] = [row.Positive, row.Negative];
            }
            var read = JsonSerializer.SerializeToUtf8Bytes(new PackAggregates(pack, lang, cards), JsonSerializerOptions.Web);
            return new PackAnswerCache.Answer(read,
                "\"" + Convert.ToBase64String(SHA256.HashData(read), 0, 18).Replace('+', '-').Replace('/', '_') + "\"", readAt);
        }, ct);
        ServerMetrics.ReadAnswered("pack");
        var (body, etag) = (answer.Body, answer.ETag);
        var headers = context.Response.Headers;
        headers.ETag = etag;
        headers.CacheControl = "public, max-age=" + CacheSeconds.ToString(CultureInfo.InvariantCulture);
        if (context.Request.GetTypedHeaders().IfNoneMatch is { Count: > 0 } candidates &&
            candidates.Any(c => c.Tag == etag || c == EntityTagHeaderValue.Any))
        {
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        }
        return TypedResults.File(body, "application/json");
    }
}
