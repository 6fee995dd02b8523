using System.Globalization;
using System.Text.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Http;
using Flingdeck.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Push;

/// <summary>
/// Push topics: installations register once, subscribe to topics with their registration token and
/// read one event stream; an administrator publishes messages that live until their time to live ends.
/// </summary>
public static class PushApi
{
    public const string RegistrationTokenHeader = "X-Registration-Token";
    public const string AdminKeyHeader = "X-Admin-Key";
    public const string RegistrationRateLimitPolicy = "push-registration";
    public const int DefaultTtlSeconds = 28 * 24 * 3600;
    public const int MaxBodyLength = 4096;
    public const int MaxTitleLength = 256;

    private static readonly JsonSerializerOptions StrictJson = new(JsonSerializerOptions.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(Wire.ServiceRoutes.Push).WithTags("Push");
        group.MapPost(Wire.ServiceRoutes.RegisterPath, Register).RequireRateLimiting(RegistrationRateLimitPolicy);
        group.MapPut(Wire.ServiceRoutes.SubscriptionsPath + "/{topic}", Subscribe);
        group.MapDelete(Wire.ServiceRoutes.SubscriptionsPath + "/{topic}", Unsubscribe);
        group.MapGet(Wire.ServiceRoutes.StreamPath, Stream);
        group.MapPost("/topics/{topic}/messages", Publish);
        return routes;
    }

    /// <summary>A new installation; installations that have not connected for the configured days are removed first.</summary>
    internal static async Task<Created<RegistrationResponse>> Register(
        IServerStore store, InstallationExpiry expiry, TimeProvider time, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        await expiry.RunIfDueAsync(ct);
        var installationId = Guid.NewGuid().ToString("N");
        var registrationToken = TokenService.NewSecret();
        await store.CreateInstallationAsync(installationId, TokenService.Hash(registrationToken), now.ToUnixTimeMilliseconds(), ct);
        return TypedResults.Created((string?)null, new RegistrationResponse(installationId, registrationToken));
    }

    /// <summary>Subscribes the installation to a topic; 409 once it has the most topics allowed.</summary>
    public static async Task<Results<NoContent, UnauthorizedHttpResult, ProblemHttpResult>> Subscribe(
        HttpContext context, IServerStore store, TimeProvider time, IOptions<ServerOptions> options, CancellationToken ct)
    {
        if (Topic(context) is not { } topic)
        {
            return BadTopic();
        }
        if (await Installation(context, store, time, options.Value, ct) is not { } installationId)
        {
            return TypedResults.Unauthorized();
        }
        var maxTopics = options.Value.MaxTopicsPerInstallation;
        if (!await store.SubscribeAsync(installationId, topic, time.GetUtcNow().ToUnixTimeMilliseconds(), maxTopics, ct))
        {
            return TypedResults.Problem($"An installation may subscribe to at most {maxTopics} topics; unsubscribe from one first.",
                statusCode: StatusCodes.Status409Conflict);
        }
        return TypedResults.NoContent();
    }

    public static async Task<Results<NoContent, UnauthorizedHttpResult, ProblemHttpResult>> Unsubscribe(
        HttpContext context, IServerStore store, TimeProvider time, IOptions<ServerOptions> options, CancellationToken ct)
    {
        if (Topic(context) is not { } topic)
        {
            return BadTopic();
        }
        if (await Installation(context, store, time, options.Value, ct) is not { } installationId)
        {
            return TypedResults.Unauthorized();
        }
        await store.UnsubscribeAsync(installationId, topic, ct);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// The installation's event stream. The handler only hands the stream its services: the opening (<see cref="OpenStreamAsync"/>)
    /// runs inside the stream, so no frame of it stays referenced by the endpoint while the stream idles.
    /// </summary>
    public static PushStreamResult Stream(
        IServerStore store, PushSignal signal, TimeProvider time, IOptions<ServerOptions> options, ILogger<PushStreamResult> logger) =>
        new(store, signal, time, options.Value, logger);

    /// <summary>
    /// Opens a stream: the installation of the request's registration token, touched so it does not expire, and the
    /// id to resume after; or the refusal to answer (401 for an unknown or expired token, 400 for a Last-Event-ID
    /// that is not an event id).
    /// </summary>
    internal static async Task<(string? InstallationId, long LastEventId, IResult? Refusal)> OpenStreamAsync(
        HttpContext context, IServerStore store, TimeProvider time, ServerOptions settings, CancellationToken ct)
    {
        if (await Installation(context, store, time, settings, ct) is not { } installationId)
        {
            return (null, 0, TypedResults.Unauthorized());
        }
        // A connection keeps the installation from expiring; a database refusing writes still serves the stream.
        try
        {
            await store.TouchInstallationAsync(installationId, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        }
        catch (StoreUnavailableException)
        {
        }
        var lastEventId = 0L;
        var header = context.Request.Headers["Last-Event-ID"].ToString();
        if (header.Length > 0 && (!long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out lastEventId)))
        {
            return (null, 0, ApiProblems.BadRequest("Last-Event-ID must be an event id from this stream."));
        }
        return (installationId, lastEventId, null);
    }

    public static async Task<Results<Accepted<PublishResponse>, UnauthorizedHttpResult, ProblemHttpResult>> Publish(
        HttpContext context, IServerStore store, ServerKeys keys, AdminKeyThrottle throttle, PushSignal signal, TimeProvider time,
        IOptions<ServerOptions> options, CancellationToken ct)
    {
        if (Topic(context) is not { } topic)
        {
            return BadTopic();
        }
        if (!keys.HasAdminKey)
        {
            return ApiProblems.Forbidden("Publishing is disabled: the server has no admin key.");
        }
        switch (throttle.Check(AdminKeyThrottle.AddressOf(context), context.Request.Headers[AdminKeyHeader].ToString(), out var wait))
        {
            case AdminKeyCheck.Throttled:
                return RetryAfter.TooMany(context, wait, "Too many wrong admin keys from this address; wait before trying again.");
            case AdminKeyCheck.Wrong:
                return TypedResults.Unauthorized();
        }
        var maxBytes = options.Value.MaxPushBodyBytes;
        var body = await BodyReader.ReadAsync(context.Request, maxBytes, options.Value.BodyTimeout, ct);
        if (body.Problem is { } refused)
        {
            return refused;
        }
        PublishRequest? request;
        try
        {
            request = JsonSerializer.Deserialize<PublishRequest>(body.Bytes, StrictJson);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped lone surrogate, which is no text.
            return ApiProblems.BadRequest("The body must be {\"body\": text, \"title\": text?, \"ttlSeconds\": number?}.");
        }
        if (request?.Body is not { Length: > 0 and <= MaxBodyLength } text)
        {
            return ApiProblems.BadRequest($"\"body\" must be 1 to {MaxBodyLength} characters.");
        }
        if (request.Title is { Length: > MaxTitleLength })
        {
            return ApiProblems.BadRequest($"\"title\" must be at most {MaxTitleLength} characters.");
        }
        var ttl = request.TtlSeconds ?? DefaultTtlSeconds;
        if (ttl is <= 0 or > DefaultTtlSeconds)
        {
            return ApiProblems.BadRequest($"\"ttlSeconds\" must be 1 to {DefaultTtlSeconds}.");
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var id = await store.PublishAsync(
            new NewPushMessage(topic, request.Title, text, "/topics/" + topic, now, now + ttl * 1000L), ct);
        signal.Notify();
        return TypedResults.Accepted((string?)null, new PublishResponse(id));
    }

    /// <summary>The topic in ".../subscriptions/{topic}" or ".../topics/{topic}/...", or null when it is not a valid topic name.</summary>
    private static string? Topic(HttpContext context)
    {
        // Segments after "/v1/push": the collection name, then the topic.
        var segments = RawPath.Segments(context, 2);
        var topic = segments is [_, var name, ..] ? name : null;
        return topic is not null && TopicName.IsValid(topic) ? topic : null;
    }

    private static ProblemHttpResult BadTopic() =>
        ApiProblems.BadRequest($"A topic name is 1 to {TopicName.MaxLength} of A-Z a-z 0-9 - _ . ~ %.");

    /// <summary>The installation of the request's registration token, unless unknown or expired.</summary>
    private static async Task<string?> Installation(
        HttpContext context, IServerStore store, TimeProvider time, ServerOptions settings, CancellationToken ct)
    {
        var token = context.Request.Headers[RegistrationTokenHeader].ToString();
        var seenSince = time.GetUtcNow().AddDays(-settings.InstallationExpiryDays).ToUnixTimeMilliseconds();
        return token.Length == 0 ? null : await store.FindInstallationAsync(TokenService.Hash(token), seenSince, ct);
    }
}
