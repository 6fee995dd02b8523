/*
 * Answers a small admin site in two forms, HTML pages and JSON, from one route group whose filter
 * adds the response headers. A read handler looks up the session from its cookie, asks
 * ConsoleQueries for a report and returns it through Html or as JSON. Without a session, pages
 * redirect to the sign-in form while the JSON endpoints answer 401. Sign-in needs two steps in
 * order: LoginPage hands out a short-lived cookie with a matching token, then SignIn checks both
 * before it looks at the key. Form posts go through ChangeAsync or NewsFormAsync, which return
 * either a usable session or token, or the answer to send back. The class itself keeps no changing
 * state; that lives in the cookies and the injected services.
 */
using System.Globalization;
using System.Text.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Operator;

/// <summary>
/// The operator console at /console: sign-in with the admin key through a form, then pages for health,
/// activity, cards and news, and the same data as JSON under /console/api. The session is a signed
/// HttpOnly, SameSite=Strict cookie limited to /console (Secure over https); every state-changing request
/// carries the session's anti-forgery token; wrong keys are throttled per address; every response carries
/// a Content-Security-Policy that allows no inline script.
/// </summary>
public static class ConsoleApi
{
    /// <summary>
    /// Form posts carry the token in this field, while PostNews reads it from the header below
    /// because its body is JSON.
    /// </summary>
    public const string AntiForgeryField = "csrf";
    public const string AntiForgeryHeader = "X-CSRF-Token";
    /// <summary>
    /// Starts from 'none', so a kind of resource not listed here, such as a font, is blocked until
    /// it gets its own directive. Scripts and styles must be served from this origin, which is what
    /// the Asset route is for.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; " +
        "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    private const string HtmlType = "text/html; charset=utf-8";
    /// <summary>
    /// Limits both the posted forms and the JSON body of PostNews, 32,768 bytes.
    /// </summary>
    private const int MaxFormBytes = 32 * 1024;

    /// <summary>
    /// An unknown member raises a JsonException, which PostNews turns into a 400. A misspelt
    /// {"ttl": 3} is therefore refused instead of being sent with the default lifetime.
    /// </summary>
    private static readonly JsonSerializerOptions StrictJson = new(JsonSerializerOptions.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Routes added to this group get the headers but no session check. Each handler has to make
    /// that check itself.
    /// </summary>
    public static IEndpointRouteBuilder MapConsoleApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/console").ExcludeFromDescription().AddEndpointFilter(SecurityHeaders);
        // Needs no session check, because the health page sends a visitor without one on to the
        // sign-in form.
        group.MapGet("", () => TypedResults.Redirect("/console/health"));
        group.MapGet("/login", LoginForm);
        group.MapPost("/login", SignIn);
        group.MapPost("/logout", SignOut);
        group.MapGet("/health", HealthPage);
        group.MapGet("/activity", ActivityPage);
        group.MapGet("/cards", CardsPage);
        group.MapGet("/news", NewsPage);
        group.MapPost("/news/preview", PreviewNews);
        group.MapPost("/news/edit", EditNews);
        group.MapPost("/news/send", SendNews);
        group.MapGet("/assets/{name}", Asset);

        // A nested group inherits the header filter and the exclusion from API descriptions, so
        // neither is repeated here.
        var api = group.MapGroup("/api");
        api.MapGet("/session", GetSession);
        api.MapGet("/health", GetHealth);
        api.MapGet("/activity", GetActivity);
        api.MapGet("/cards", GetCards);
        api.MapGet("/news", GetNews);
        api.MapPost("/news", PostNews);
        return routes;
    }

    public static async Task<Results<ContentHttpResult, RedirectHttpResult>> LoginForm(
        HttpContext context, ConsoleSessions sessions, ServerKeys keys)
    {
        // With no admin key configured nobody can sign in, so a 403 page with an explanation
        // replaces the form.
        if (!keys.HasAdminKey)
        {
            return Html(ConsoleText.SignIn, null, null, Disabled(), StatusCodes.Status403Forbidden);
        }
        // A visitor who already has a session skips the form, and no new sign-in cookie is issued.
        if ((await SessionOfAsync(context, sessions)) is not null)
        {
            return TypedResults.Redirect("/console/health");
        }
        return LoginPage(context, sessions, null, StatusCodes.Status200OK);
    }

    public static async Task<Results<ContentHttpResult, RedirectHttpResult>> SignIn(
        HttpContext context, ConsoleSessions sessions, AdminKeyThrottle throttle, ServerKeys keys, ILoggerFactory loggers,
        CancellationToken ct)
    {
        if (!keys.HasAdminKey)
        {
            return Html(ConsoleText.SignIn, null, null, Disabled(), StatusCodes.Status403Forbidden);
        }
        var form = await ReadFormAsync(context, ct);
        // The form id comes from the cookie that LoginPage set, and the posted token must belong
        // to that id. A post that has only the cookie or only the field fails.
        var formId = sessions.ValidateLoginForm(context.Request.Cookies[ConsoleSessions.LoginCookieName]);
        if (form is null || formId is null || !sessions.IsAntiForgeryToken(formId, form[AntiForgeryField]))
        {
            // Answers with a fresh cookie and token, so the user can simply submit again. The key
            // has not been checked at this point, so this does not count as a wrong try.
            return LoginPage(context, sessions, ConsoleText.FormExpired, StatusCodes.Status400BadRequest);
        }
        // The key is checked (and counted) only once the whole form is in, so concurrent sign-ins all meet the limit.
        switch (throttle.Check(AdminKeyThrottle.AddressOf(context), form["key"], out var wait))
        {
            case AdminKeyCheck.Throttled:
                RetryAfter.Set(context.Response, wait);
                // Rounds up so that the text never promises too early a retry: 61 seconds reads as
                // 2 minutes and 30 seconds as 1. Max covers a wait of zero, which would otherwise
                // read as 0 minutes.
                var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
                return LoginPage(context, sessions, string.Format(CultureInfo.InvariantCulture, ConsoleText.TooManyTries, minutes),
                    StatusCodes.Status429TooManyRequests);
            case AdminKeyCheck.Wrong:
                loggers.CreateLogger(typeof(ConsoleApi)).LogWarning("Console sign-in refused: wrong admin key");
                return LoginPage(context, sessions, ConsoleText.WrongKey, StatusCodes.Status401Unauthorized);
        }
        // Reached for any result other than Throttled and Wrong, so a new refusing value of
        // AdminKeyCheck needs its own case above.
        var (session, expires) = await sessions.CreateAsync(ct);
        SetCookie(context, ConsoleSessions.CookieName, session, expires);
        // The sign-in cookie has done its work. A browser drops a cookie only when the path
        // matches the one it was set with, so deletion takes its options from CookieOptionsFor
        // too.
        context.Response.Cookies.Delete(ConsoleSessions.LoginCookieName, CookieOptionsFor(context, DateTimeOffset.UnixEpoch));
        loggers.CreateLogger(typeof(ConsoleApi)).LogInformation("Console sign-in");
        return TypedResults.Redirect("/console/health");
    }

    public static async Task<Results<RedirectHttpResult, ProblemHttpResult>> SignOut(
        HttpContext context, ConsoleSessions sessions, CancellationToken ct)
    {
        var (session, problem) = await ChangeAsync(context, sessions, ct);
        // ChangeAsync fills exactly one of the two values, so a null session means there is a
        // problem to return.
        if (session is null)
        {
            return problem!;
        }
        // The session is ended before the cookie is deleted. If this call throws, the browser
        // keeps its cookie and the user can sign out again.
        await sessions.EndAsync(session, ct);
        context.Response.Cookies.Delete(ConsoleSessions.CookieName, CookieOptionsFor(context, DateTimeOffset.UnixEpoch));
        return TypedResults.Redirect("/console/login");
    }

    /// <summary>
    /// The session is looked up first, so the health checks and the database are not touched for a
    /// visitor who is not signed in.
    /// </summary>
    public static async Task<Results<ContentHttpResult, RedirectHttpResult>> HealthPage(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is { } session
            ? Html(ConsoleText.Health, "health", sessions.AntiForgeryToken(session), ConsolePages.Health(await queries.HealthAsync(ct)))
            : ToLogin();

    public static async Task<Results<ContentHttpResult, RedirectHttpResult>> ActivityPage(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is { } session
            ? Html(ConsoleText.Activity, "activity", sessions.AntiForgeryToken(session), ConsolePages.Activity(await queries.ActivityAsync(ct)))
            : ToLogin();

    /// <summary>
    /// The filters come straight from the query string. CardsAsync replaces values it does not know
    /// with defaults, so a mistyped link still gives a page.
    /// </summary>
    public static async Task<Results<ContentHttpResult, RedirectHttpResult>> CardsPage(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, string? lang, string? pack, string? type, string? sort,
        CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is { } session
            ? Html(ConsoleText.Cards, "cards", sessions.AntiForgeryToken(session),
                ConsolePages.Cards(await queries.CardsAsync(lang, pack, type, sort, ct)))
            : ToLogin();

    public static async Task<Results<ContentHttpResult, RedirectHttpResult>> NewsPage(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, long? sent, string? topic, CancellationToken ct)
    {
        if ((await SessionOfAsync(context, sessions)) is not { } session)
        {
            return ToLogin();
        }
        var token = sessions.AntiForgeryToken(session);
        // Both values come from the redirect in SendNews, for example
        // ?sent=7&topic=notifications_en. If either is missing, the page shows no confirmation.
        var done = sent is { } id && topic is not null ? new NewsSent(id, topic) : null;
        return Html(ConsoleText.News, "news", token,
            ConsolePages.News(await queries.NewsAsync(ct), token, new NewsRequest(null, null, null, null), null, done));
    }

    /// <summary>
    /// Shows the message without storing or publishing anything. The text travels back in the next
    /// form post, to EditNews or SendNews.
    /// </summary>
    public static async Task<Results<ContentHttpResult, RedirectHttpResult, ProblemHttpResult>> PreviewNews(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct)
    {
        var (request, token, problem) = await NewsFormAsync(context, sessions, ct);
        if (token is null)
        {
            return problem!;
        }
        // An invalid draft goes back into the form with the reason and status 400, so the user's
        // text is not lost.
        if (ConsoleQueries.Validate(request!) is { } error)
        {
            return await NewsFormPageAsync(queries, token, request!, error, ct);
        }
        return Html(ConsoleText.Preview, "news", token, ConsolePages.NewsPreview(request!, token));
    }

    /// <summary>
    /// Leads from the preview back to the form. The draft is not validated here, because the user
    /// is about to change it and PreviewNews and SendNews both check it.
    /// </summary>
    public static async Task<Results<ContentHttpResult, RedirectHttpResult, ProblemHttpResult>> EditNews(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct)
    {
        var (request, token, problem) = await NewsFormAsync(context, sessions, ct);
        return token is null ? problem! : await NewsFormPageAsync(queries, token, request!, null, ct);
    }

    public static async Task<Results<ContentHttpResult, RedirectHttpResult, ProblemHttpResult>> SendNews(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, ILoggerFactory loggers, CancellationToken ct)
    {
        var (request, token, problem) = await NewsFormAsync(context, sessions, ct);
        if (token is null)
        {
            return problem!;
        }
        // Validated again although the preview already did so, because this post carries its own
        // copy of the fields and can arrive without a preview.
        if (ConsoleQueries.Validate(request!) is { } error)
        {
            return await NewsFormPageAsync(queries, token, request!, error, ct);
        }
        var sent = await queries.SendAsync(request!, ct);
        loggers.CreateLogger(typeof(ConsoleApi)).LogInformation("Console sent message {Id}", sent.Id);
        // Redirecting after the post means that reloading the page repeats a GET and does not send
        // the message twice. The topic is escaped because a name may contain %: "a%b" becomes
        // "a%25b".
        return TypedResults.Redirect($"/console/news?sent={sent.Id}&topic={Uri.EscapeDataString(sent.Topic)}");
    }

    /// <summary>The news page with <paramref name="draft"/> in its form, and the reason it was not sent (400) if any.</summary>
    private static async Task<ContentHttpResult> NewsFormPageAsync(
        ConsoleQueries queries, string token, NewsRequest draft, string? error, CancellationToken ct) =>
        Html(ConsoleText.News, "news", token, ConsolePages.News(await queries.NewsAsync(ct), token, draft, error, null),
            error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);

    /// <summary>
    /// Asks for no session, so pages shown before sign-in can load their styles too. Only names
    /// known to ConsoleAssets are served; others give 404.
    /// </summary>
    public static Results<FileContentHttpResult, NotFound> Asset(string name) =>
        ConsoleAssets.Find(name) is { } asset ? TypedResults.File(asset.Content, asset.ContentType) : TypedResults.NotFound();

    public static async Task<Results<Ok<SessionInfo>, UnauthorizedHttpResult>> GetSession(HttpContext context, ConsoleSessions sessions)
    {
        if ((await SessionOfAsync(context, sessions)) is not { } session)
        {
            return TypedResults.Unauthorized();
        }
        // SessionOfAsync has just accepted this same cookie, so it is present. The second
        // dot-separated part is read as the expiry in Unix seconds, so a change to the cookie
        // format in ConsoleSessions must be matched here.
        var value = context.Request.Cookies[ConsoleSessions.CookieName]!;
        var expiry = long.Parse(value.Split('.')[1], CultureInfo.InvariantCulture);
        return TypedResults.Ok(new SessionInfo(sessions.AntiForgeryToken(session), DateTimeOffset.FromUnixTimeSeconds(expiry)));
    }

    /// <summary>
    /// Answers 401 where HealthPage redirects, so a script gets a clear status and not the HTML of
    /// the sign-in form.
    /// </summary>
    public static async Task<Results<Ok<HealthReport>, UnauthorizedHttpResult>> GetHealth(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is null ? TypedResults.Unauthorized() : TypedResults.Ok(await queries.HealthAsync(ct));

    public static async Task<Results<Ok<ActivityReport>, UnauthorizedHttpResult>> GetActivity(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is null ? TypedResults.Unauthorized() : TypedResults.Ok(await queries.ActivityAsync(ct));

    public static async Task<Results<Ok<CardsReport>, UnauthorizedHttpResult>> GetCards(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, string? lang, string? pack, string? type, string? sort,
        CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is null
            ? TypedResults.Unauthorized()
            : TypedResults.Ok(await queries.CardsAsync(lang, pack, type, sort, ct));

    public static async Task<Results<Ok<NewsReport>, UnauthorizedHttpResult>> GetNews(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, CancellationToken ct) =>
        (await SessionOfAsync(context, sessions)) is null ? TypedResults.Unauthorized() : TypedResults.Ok(await queries.NewsAsync(ct));

    /// <summary>
    /// Checks run from cheap to costly: session, token header, body, JSON shape, then field rules.
    /// The body is not read until the session and token are accepted. Unlike the form route, the
    /// fields are not trimmed.
    /// </summary>
    public static async Task<Results<Accepted<NewsSent>, UnauthorizedHttpResult, ProblemHttpResult>> PostNews(
        HttpContext context, ConsoleSessions sessions, ConsoleQueries queries, IOptions<ServerOptions> options, CancellationToken ct)
    {
        if ((await SessionOfAsync(context, sessions)) is not { } session)
        {
            return TypedResults.Unauthorized();
        }
        if (!sessions.IsAntiForgeryToken(session, context.Request.Headers[AntiForgeryHeader]))
        {
            return ApiProblems.Forbidden($"The {AntiForgeryHeader} header must carry the session's anti-forgery token.");
        }
        // Reading stops at the size limit or the configured timeout, and body.Problem then holds
        // the finished answer.
        var body = await BodyReader.ReadAsync(context.Request, MaxFormBytes, options.Value.BodyTimeout, ct);
        if (body.Problem is { } refused)
        {
            return refused;
        }
        NewsRequest? request;
        try
        {
            request = JsonSerializer.Deserialize<NewsRequest>(body.Bytes, StrictJson);
        }
        catch (JsonException)
        {
            request = null;
        }
        // Covers malformed JSON as well as a body that is the literal null, which deserializes to
        // null without an exception.
        if (request is null)
        {
            return ApiProblems.BadRequest("The body must be {\"topic\": text, \"title\": text?, \"message\": text, \"ttlDays\": number?}.");
        }
        if (ConsoleQueries.Validate(request) is { } error)
        {
            return ApiProblems.BadRequest(error);
        }
        // The location points to GetNews, where the message just sent can be looked up.
        return TypedResults.Accepted("/console/api/news", await queries.SendAsync(request, ct));
    }

    /// <summary>
    /// Sets the headers before calling the handler, since they can no longer change once a response
    /// has started. No-store applies to the assets as well, so browsers fetch them again for each
    /// page.
    /// </summary>
    private static async ValueTask<object?> SecurityHeaders(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var headers = invocation.HttpContext.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return await next(invocation);
    }

    /// <summary>
    /// Yields null for a request that is not signed in. The returned string is also what the
    /// anti-forgery token is made from and checked against, so callers keep it instead of the raw
    /// cookie.
    /// </summary>
    private static Task<string?> SessionOfAsync(HttpContext context, ConsoleSessions sessions) =>
        sessions.ValidateAsync(context.Request.Cookies[ConsoleSessions.CookieName], context.RequestAborted);

    /// <summary>The session of a state-changing form post whose anti-forgery token matches, or the problem to answer.</summary>
    private static async Task<(string? Session, ProblemHttpResult? Problem)> ChangeAsync(
        HttpContext context, ConsoleSessions sessions, CancellationToken ct)
    {
        // The session is checked before the form is read, so an unauthenticated body is never
        // parsed.
        if ((await SessionOfAsync(context, sessions)) is not { } session)
        {
            return (null, TypedResults.Problem("Sign in first.", statusCode: StatusCodes.Status401Unauthorized));
        }
        var form = await ReadFormAsync(context, ct);
        if (form is null || !sessions.IsAntiForgeryToken(session, form[AntiForgeryField]))
        {
            return (null, ApiProblems.Forbidden("The form's anti-forgery token is missing or wrong."));
        }
        return (session, null);
    }

    /// <summary>The posted news form and the session's anti-forgery token, or the answer for a request without a valid session or token.</summary>
    private static async Task<(NewsRequest? Request, string? Token, Results<ContentHttpResult, RedirectHttpResult, ProblemHttpResult>? Problem)>
        NewsFormAsync(HttpContext context, ConsoleSessions sessions, CancellationToken ct)
    {
        if ((await SessionOfAsync(context, sessions)) is not { } session)
        {
            // Unlike ChangeAsync, a missing session leads to the sign-in form and not to a 401
            // problem.
            return (null, null, ToLogin());
        }
        var form = await ReadFormAsync(context, ct);
        if (form is null || !sessions.IsAntiForgeryToken(session, form[AntiForgeryField]))
        {
            return (null, null, ApiProblems.Forbidden("The form's anti-forgery token is missing or wrong."));
        }
        // NumberStyles.None accepts digits only, so "7" gives 7, while "-3", "1.5", " 7" and
        // numbers too large for an int all fail to parse.
        int? ttl = int.TryParse(form["ttlDays"], NumberStyles.None, CultureInfo.InvariantCulture, out var days) ? days : null;
        if (ttl is null && !string.IsNullOrEmpty(form["ttlDays"]))
        {
            // An empty field stays null and means the default lifetime. Text that is not a number
            // becomes -1, which Validate refuses as below 1 day, so a typing error is reported and
            // not replaced by the default.
            ttl = -1;
        }
        var request = new NewsRequest(Trimmed(form["topic"]), Trimmed(form["title"]), Trimmed(form["message"]), ttl);
        // A non-null token is the callers' sign of success, and only then is the request non-null
        // too.
        return (request, sessions.AntiForgeryToken(session), null);
    }

    /// <summary>
    /// Blank input becomes null, so Validate treats a message of only spaces as missing: "  Hi "
    /// gives "Hi" and "   " gives null.
    /// </summary>
    private static string? Trimmed(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    /// <summary>The posted form, or null when the body is not a form, too large, malformed or cut off.</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context, CancellationToken ct)
    {
        // Reading a form from another content type throws InvalidOperationException, which the
        // catch below does not cover.
        if (!context.Request.HasFormContentType)
        {
            return null;
        }
        // A chunked request has no ContentLength. The comparison with null is then false, and the
        // request goes on to the limits below.
        if (context.Request.ContentLength > MaxFormBytes)
        {
            return null;
        }
        // Must be set before anything reads the form, because the feature keeps the parsed result.
        // Going over one of these limits raises InvalidDataException, which ends as null below.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, new FormOptions
        {
            BufferBody = false,
            MultipartBodyLengthLimit = MaxFormBytes,
            ValueLengthLimit = MaxFormBytes,
            ValueCountLimit = 16,
        }));
        try
        {
            return await context.Request.ReadFormAsync(ct);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // SignIn answers null as an expired form (400), the other callers as a bad token
            // (403). Cancellation is not caught and reaches the caller.
            return null;
        }
    }

    /// <summary>
    /// Each call issues a new sign-in form. The cookie and the token in the page must come from the
    /// same call, or SignIn refuses the post.
    /// </summary>
    private static Results<ContentHttpResult, RedirectHttpResult> LoginPage(
        HttpContext context, ConsoleSessions sessions, string? error, int status)
    {
        var form = sessions.CreateLoginForm(out var expires);
        SetCookie(context, ConsoleSessions.LoginCookieName, form, expires);
        // The value was created two lines up, so it is expected to validate. This yields the id
        // that SignIn will later get from the cookie.
        var token = sessions.AntiForgeryToken(sessions.ValidateLoginForm(form)!);
        return Html(ConsoleText.SignIn, null, null, ConsolePages.Login(token, error), status);
    }

    private static string Disabled() => new ConsoleHtml().Element("p", ConsoleText.NoAdminKey, ("class", "error")).ToString();

    private static RedirectHttpResult ToLogin() => TypedResults.Redirect("/console/login");

    /// <summary>
    /// Pages for visitors who are not signed in pass null for both the current section and the
    /// token.
    /// </summary>
    private static ContentHttpResult Html(string title, string? current, string? token, string body, int status = StatusCodes.Status200OK) =>
        TypedResults.Content(ConsoleHtml.Page(title, current, token, body), HtmlType, System.Text.Encoding.UTF8, status);

    private static void SetCookie(HttpContext context, string name, string value, DateTimeOffset expires) =>
        context.Response.Cookies.Append(name, value, CookieOptionsFor(context, expires));

    /// <summary>
    /// Shared by setting and deleting, so both use the same path. With SameSite=Strict, a visitor
    /// who follows a link from another site arrives without the cookie and gets the sign-in form.
    /// IsEssential keeps the cookie working when a consent policy is active.
    /// </summary>
    private static CookieOptions CookieOptionsFor(HttpContext context, DateTimeOffset expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = "/console",
        Expires = expires,
        IsEssential = true,
    };
}
