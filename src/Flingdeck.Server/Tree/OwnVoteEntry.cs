using Flingdeck.Server.Auth;
using Flingdeck.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Flingdeck.Server.Tree;

/// <summary>
/// The vote entry <c>{key}/votes/{uid}</c> a request addresses, once the path's names are valid and
/// the signed-in caller is that uid; otherwise the refusal to answer with.
/// </summary>
internal sealed class OwnVoteEntry
{
    private OwnVoteEntry(string key, string uid, UnauthorizedHttpResult? unauthorized, ProblemHttpResult? problem)
    {
        Key = key;
        Uid = uid;
        Unauthorized = unauthorized;
        Problem = problem;
    }

    public string Key { get; }

    public string Uid { get; }

    /// <summary>Set when the caller is not signed in.</summary>
    public UnauthorizedHttpResult? Unauthorized { get; }

    /// <summary>Set when the path is not a valid entry or the entry is another user's.</summary>
    public ProblemHttpResult? Problem { get; }

    /// <param name="access">"read" or "written", for the refusal of another user's entry.</param>
    public static OwnVoteEntry Of(HttpContext context, IReadOnlyList<string>? names, ProblemHttpResult? namesProblem, string access)
    {
        if (namesProblem is not null)
        {
            return Refused(problem: namesProblem);
        }
        if (names is not [var key, TreeApi.Votes, var uid])
        {
            return Refused(problem: ApiProblems.BadRequest("A child name must not contain . or /."));
        }
        var caller = UserId.Of(context.User);
        if (caller is null)
        {
            return Refused(unauthorized: TypedResults.Unauthorized());
        }
        if (caller != uid)
        {
            return Refused(problem: ApiProblems.Forbidden($"Only the user's own vote entry can be {access}."));
        }
        return new OwnVoteEntry(key, uid, null, null);
    }

    private static OwnVoteEntry Refused(UnauthorizedHttpResult? unauthorized = null, ProblemHttpResult? problem = null) =>
        new("", "", unauthorized, problem);
}
