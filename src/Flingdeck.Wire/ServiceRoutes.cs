namespace Flingdeck.Wire;

/// <summary>
/// The routes of sign-in, the vote tree and push, compiled into both the service (which maps them) and the game's
/// client (which calls them), so a route is named once. A group is mapped with its sub-paths (<c>...Path</c>); the
/// client calls the full route, relative to the service's address (<see cref="Relative"/>).
/// <code>
/// POST /v1/auth/anonymous                          → 201 {uid, idToken, refreshToken, expiresIn}
/// POST /v1/auth/token      body {refreshToken}     → 200 a new ID token (and refresh token)
/// POST /v1/auth/revoke
/// GET  /v1/db/{key}/aggregate                      → {positive, negative} or null
/// GET  /v1/db/{key}/votes/{uid}                    → {uid, positive} or null
/// PUT  /v1/db/{key}/votes/{uid}  body {uid, positive} → 200 VoteAnswer: the entry and the counts after it
/// GET  /v1/db/aggregates?pack=P&amp;lang=L              → the pack's counts
/// POST /v1/push/register, PUT|DELETE /v1/push/subscriptions/{topic}, GET /v1/push/stream,
/// POST /v1/push/topics/{topic}/messages
/// </code>
/// </summary>
public static class ServiceRoutes
{
    public const string Auth = "/v1/auth";
    public const string AnonymousPath = "/anonymous";
    public const string TokenPath = "/token";
    public const string RevokePath = "/revoke";
    public const string Anonymous = Auth + AnonymousPath;
    public const string Token = Auth + TokenPath;

    public const string Db = "/v1/db";
    public const string Aggregate = "aggregate";
    public const string Aggregates = "aggregates";
    public const string Votes = "votes";
    public const string AggregatePath = "/{key}/" + Aggregate;
    public const string VoteEntryPath = "/{key}/" + Votes + "/{uid}";
    public const string AggregatesRoute = Db + "/" + Aggregates;

    public const string Push = "/v1/push";
    public const string RegisterPath = "/register";
    public const string SubscriptionsPath = "/subscriptions";
    public const string StreamPath = "/stream";
    public const string Register = Push + RegisterPath;
    public const string Subscriptions = Push + SubscriptionsPath;
    public const string Stream = Push + StreamPath;

    /// <summary>A card's aggregate, its key already escaped as one path segment.</summary>
    public static string AggregateOf(string escapedKey) => Db + "/" + escapedKey + "/" + Aggregate;

    /// <summary>A user's vote entry on a card, key and uid already escaped as path segments.</summary>
    public static string VoteEntryOf(string escapedKey, string escapedUid) => Db + "/" + escapedKey + "/" + Votes + "/" + escapedUid;

    /// <summary>A route as the client sends it: relative to the service's address, which ends in "/".</summary>
    public static string Relative(string route) => route.TrimStart('/');
}
