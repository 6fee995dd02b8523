namespace Flingdeck.Server.Operator;

/// <summary>The service's state as the health page and /console/api/health show it.</summary>
public sealed record HealthReport(
    string Storage, string Status, string? Description, string ThisInstance, long OpenStreamsHere, IReadOnlyList<InstanceView> Instances);

public sealed record InstanceView(string Id, DateTimeOffset Started, DateTimeOffset LastSeen, long OpenStreams);

/// <summary>Sign-ups and votes per UTC day, oldest first, every day of the period listed.</summary>
public sealed record ActivityReport(IReadOnlyList<ActivityDay> Days);

public sealed record ActivityDay(string Date, long SignUps, long Votes);

/// <summary>Cards of one language with their votes, filtered and sorted as asked.</summary>
public sealed record CardsReport(
    string Language, string? Pack, string? Type, string Sort, bool HasContent,
    IReadOnlyList<string> Languages, IReadOnlyList<ContentCatalog.Pack> Packs, IReadOnlyList<CardRow> Cards);

public sealed record CardRow(string Pack, string Type, int Number, string Text, long Positive, long Negative, double? PositiveShare)
{
    public long Votes => Positive + Negative;
}

public sealed record NewsReport(IReadOnlyList<NewsItem> Messages, IReadOnlyList<string> SuggestedTopics);

public sealed record NewsItem(long Id, string Topic, string? Title, string Body, DateTimeOffset Sent, DateTimeOffset Expires, long SecondsLeft);

/// <summary>A news message to send, as the form or a script gives it.</summary>
public sealed record NewsRequest(string? Topic, string? Title, string? Message, int? TtlDays);

public sealed record NewsSent(long Id, string Topic);

public sealed record SessionInfo(string AntiForgeryToken, DateTimeOffset Expires);
