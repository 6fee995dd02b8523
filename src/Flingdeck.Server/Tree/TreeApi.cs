using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Metrics;
using Flingdeck.Server.Operator;
using Flingdeck.Server.Storage;
using Flingdeck.Wire;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tree;

/// <summary>
/// The vote tree as a JSON tree: <c>{key}/aggregate</c> (read by anyone, written by no one) and
/// <c>{key}/votes/{uid}</c> (read and written by that user only). A missing node reads as <c>null</c>.
/// </summary>
public static class TreeApi
{
    private const string Aggregate = ServiceRoutes.Aggregate;
    private const string Aggregates = ServiceRoutes.Aggregates;
    internal const string Votes = ServiceRoutes.Votes;
    private const string AggregateMethods = "GET, HEAD";
    private const string VoteEntryMethods = "GET, HEAD, PUT";
    // "", "v1", "db" come before the tree's own segments.
    private const int PrefixSegments = 2;

    public static IEndpointRouteBuilder MapTreeApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(ServiceRoutes.Db).WithTags("Vote tree");
        // HEAD answers as GET without the body.
        group.MapMethods(ServiceRoutes.AggregatePath, [HttpMethods.Get, HttpMethods.Head], GetAggregate);
        group.MapMethods(ServiceRoutes.VoteEntryPath, [HttpMethods.Get, HttpMethods.Head], GetVote);
        group.MapPut(ServiceRoutes.VoteEntryPath, PutVote);
        group.Map("/{**path}", OtherLocation).ExcludeFromDescription();
        // The server folds an escaped ".." of a tree path away before routing; such a request
        // still gets the tree's answer (400) rather than a bare 404.
        routes.MapFallback("/v1/{**path}", FoldedTreePath);
        return routes;
    }

    public static async Task<Results<Ok<VoteCounts>, ContentHttpResult, ProblemHttpResult>> GetAggregate(
        HttpContext context, IServerStore store, CancellationToken ct)
    {
        if (Names(context, out var names) is { } problem)
        {
            return problem;
        }
        if (names is not [var key, Aggregate])
        {
            return ApiProblems.BadRequest("A child name must not contain . or /.");
        }
        var counts = AsksFresh(context.Request) ? await store.GetAggregateAsync(key, ct) : await store.GetRecentAggregateAsync(key, ct);
        ServerMetrics.ReadAnswered("aggregate");
        return counts is null ? NullNode() : TypedResults.Ok(counts);
    }

    /// <summary>
    /// Whether the request asks for an answer read now (Cache-Control: no-cache or max-age=0, or Pragma: no-cache),
    /// as a client does right after its own vote, which another instance may have answered.
    /// </summary>
    internal static bool AsksFresh(HttpRequest request)
    {
        if (request.Headers.CacheControl.Count == 0 && request.Headers.Pragma.Count == 0) return false;
        var cacheControl = request.GetTypedHeaders().CacheControl;
        return cacheControl is { NoCache: true } || cacheControl?.MaxAge == TimeSpan.Zero
            || request.Headers.Pragma.Any(value => value?.Contains("no-cache", StringComparison.OrdinalIgnoreCase) == true);
    }

    public static async Task<Results<Ok<VoteEntry>, ContentHttpResult, UnauthorizedHttpResult, ProblemHttpResult>> GetVote(
        HttpContext context, IServerStore store, CancellationToken ct)
    {
        var entry = OwnEntry(context, "read");
        if (entry.Unauthorized is { } unauthorized)
        {
            return unauthorized;
        }
        if (entry.Problem is { } problem)
        {
            return problem;
        }
        var positive = await store.GetVoteAsync(entry.Key, entry.Uid, ct);
        ServerMetrics.ReadAnswered("vote");
        return positive is null ? NullNode() : TypedResults.Ok(new VoteEntry(entry.Uid, positive.Value));
    }

    /// <summary>
    /// Writes the caller's vote on a card the service serves (404 for any other key), at most the day's quota of votes
    /// per user (429 until the next UTC day). The answer holds the card's counts as the write left them, so a client
    /// learns the totals with its vote in them from the one request.
    /// </summary>
    public static async Task<Results<Ok<VoteAnswer>, UnauthorizedHttpResult, ProblemHttpResult>> PutVote(
        HttpContext context, IServerStore store, ContentCatalog catalog, VoteQuota quota,
        IOptions<ServerOptions> options, CancellationToken ct)
    {
        var entry = OwnEntry(context, "written");
        if (entry.Unauthorized is { } unauthorized)
        {
            return unauthorized;
        }
        if (entry.Problem is { } problem)
        {
            return problem;
        }
        if (VoteKey.Problem(catalog, entry.Key) is { } keyProblem)
        {
            return ApiProblems.NotFound(keyProblem);
        }
        var maxBytes = options.Value.MaxBodyBytes;
        var body = await BodyReader.ReadAsync(context.Request, maxBytes, options.Value.BodyTimeout, ct);
        if (body.Problem is { } refused)
        {
            return refused;
        }
        if (VoteEntryBody.Problem(body.Bytes, entry.Uid, out var positive) is { } bodyProblem)
        {
            return ApiProblems.BadRequest(bodyProblem);
        }
        if (!quota.TryTake(entry.Uid, out var wait))
        {
            return RetryAfter.TooMany(context, wait,
                $"A user may vote {options.Value.MaxVotesPerUserPerDay} times a day; the count starts again at 00:00 UTC.");
        }
        var (change, counts) = await store.PutVoteAsync(entry.Key, entry.Uid, positive, ct);
        ServerMetrics.VoteAnswered(change switch
        {
            VoteChange.Added => "added",
            VoteChange.Changed => "changed",
            _ => "unchanged",
        });
        return TypedResults.Ok(new VoteAnswer(entry.Uid, positive, new VoteTotals(counts.Positive, counts.Negative)));
    }

    /// <summary>
    /// Every other location and method of the tree: names are checked, writes under an aggregate are
    /// forbidden, other methods on a served node answer 405 with the methods it allows, the rest is not served.
    /// </summary>
    public static Results<ProblemHttpResult, StatusCodeHttpResult> OtherLocation(HttpContext context)
    {
        if (Names(context, out var names) is { } problem)
        {
            return problem;
        }
        var method = context.Request.Method;
        var isWrite = HttpMethods.IsPut(method) || HttpMethods.IsPost(method) || HttpMethods.IsPatch(method) || HttpMethods.IsDelete(method);
        if (isWrite && names is [_, Aggregate, ..])
        {
            return ApiProblems.Forbidden("The aggregate is kept by the server and cannot be written.");
        }
        var allowed = names switch
        {
            [Aggregates] => AggregatesApi.Methods,
            [_, Aggregate] => AggregateMethods,
            [_, Votes, _] => VoteEntryMethods,
            _ => null,
        };
        if (allowed is not null)
        {
            context.Response.Headers.Allow = allowed;
            return TypedResults.StatusCode(StatusCodes.Status405MethodNotAllowed);
        }
        return ApiProblems.NotFound("Only {key}/aggregate and {key}/votes/{uid} are served.");
    }

    public static IResult FoldedTreePath(HttpContext context) =>
        RawPath.Segments(context, 0) is ["v1", "db", ..] ? OtherLocation(context) : TypedResults.NotFound();

    private static OwnVoteEntry OwnEntry(HttpContext context, string access)
    {
        var problem = Names(context, out var names);
        return OwnVoteEntry.Of(context, names, problem, access);
    }

    private static ProblemHttpResult? Names(HttpContext context, out IReadOnlyList<string> names)
    {
        var segments = RawPath.Segments(context, PrefixSegments);
        names = segments ?? [];
        if (segments is null)
        {
            return ApiProblems.BadRequest("The path is not valid percent-encoded UTF-8.");
        }
        foreach (var name in segments)
        {
            if (ChildName.Problem(name) is { } problem)
            {
                return ApiProblems.BadRequest(problem);
            }
        }
        return null;
    }

    private static ContentHttpResult NullNode() => TypedResults.Text("null", "application/json");
}
