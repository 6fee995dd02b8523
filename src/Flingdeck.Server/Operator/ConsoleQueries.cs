/*
 * Builds the reports behind the console and publishes its news messages. The report methods read
 * from the database, the card catalog and this instance's own counters, and turn raw rows into
 * view records with gaps filled in. News takes two calls in order: Validate gives the reason for a
 * refusal, and SendAsync relies on it having returned null. Times are held as Unix milliseconds in
 * the store and converted here.
 */
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Push;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Operator;

/// <summary>Gathers what the console's pages and JSON show; one method per page.</summary>
public sealed class ConsoleQueries(
    IReportStore reports, IServerStore store, HealthCheckService health, ServerInstance instance, VoteActivity pendingVotes,
    ContentCatalog catalog, PushSignal signal, TimeProvider time, IOptions<ServerOptions> options)
{
    public const int ActivityDays = 30;
    /// <summary>
    /// ConsoleHeartbeat beats every 5 seconds, so an instance leaves the list after about 12 missed
    /// beats.
    /// </summary>
    public static readonly TimeSpan InstanceRecentlySeen = TimeSpan.FromMinutes(1);
    /// <summary>
    /// CardsAsync falls back to "best" for an unknown order. A new entry also needs an arm in its
    /// switch, or it leaves the rows in catalog order.
    /// </summary>
    public static readonly string[] Sorts = ["best", "worst", "votes", "number"];
    public static readonly string[] Types = ["Truth", "Dare", "Rule"];

    public async Task<HealthReport> HealthAsync(CancellationToken ct)
    {
        var result = await health.CheckHealthAsync(ct);
        var now = time.GetUtcNow();
        IReadOnlyList<InstanceBeat> beats;
        try
        {
            beats = await reports.ListInstancesAsync((now - InstanceRecentlySeen).ToUnixTimeMilliseconds(), ct);
        }
        catch (StoreUnavailableException)
        {
            // The health page matters most when the database is down, so it is still built, with
            // an empty list. This instance's own id and streams do not come from the store.
            beats = [];
        }
        // Takes the first check that has something to say, or null when none does.
        var description = result.Entries.Values.Select(e => e.Description).FirstOrDefault(d => !string.IsNullOrEmpty(d));
        return new HealthReport(options.Value.Storage.ToLowerInvariant(), result.Status.ToString(), description, instance.Id,
            instance.OpenStreams,
            beats.Select(b => new InstanceView(b.Id, DateTimeOffset.FromUnixTimeMilliseconds(b.StartedMs),
                DateTimeOffset.FromUnixTimeMilliseconds(b.SeenMs), b.OpenStreams)).ToList());
    }

    public async Task<ActivityReport> ActivityAsync(CancellationToken ct)
    {
        // This instance's latest votes count too; other instances add theirs within seconds.
        await pendingVotes.FlushAsync(reports, ct);
        // Whole UTC days since the Unix epoch. The range includes both ends: if today is day
        // 20000, first is 19971, which makes 30 days.
        var today = time.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
        var first = today - ActivityDays + 1;
        // ToDictionary throws on a repeated key, so the store must return one row per day at most.
        var signUps = (await reports.CountSignUpsByDayAsync(first, ct)).ToDictionary(d => d.Day, d => d.Count);
        var votes = (await reports.CountVotesByDayAsync(first, ct)).ToDictionary(d => d.Day, d => d.Count);
        var days = new List<ActivityDay>(ActivityDays);
        // Walks through the whole range, so a day without rows appears with zeros and is not left
        // out.
        for (var day = first; day <= today; day++)
        {
            var date = DateTimeOffset.FromUnixTimeMilliseconds(day * 86_400_000).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            days.Add(new ActivityDay(date, signUps.GetValueOrDefault(day), votes.GetValueOrDefault(day)));
        }
        return new ActivityReport(days);
    }

    public async Task<CardsReport> CardsAsync(string? language, string? pack, string? type, string? sort, CancellationToken ct)
    {
        var languages = catalog.Languages;
        // An unknown language falls back to the catalog's first, and to "en" when the catalog has
        // none. Unknown packs and types become null, which means no filter.
        var lang = language is not null && languages.Contains(language) ? language : languages.FirstOrDefault() ?? "en";
        var packFilter = pack is not null && catalog.Packs.Any(p => p.Key == pack) ? pack : null;
        var typeFilter = type is not null && Types.Contains(type) ? type : null;
        var order = sort is not null && Sorts.Contains(sort) ? sort : "best";
        var rows = new List<CardRow>();
        foreach (var p in catalog.Packs)
        {
            if ((packFilter is not null && p.Key != packFilter) || (typeFilter is not null && p.Type != typeFilter))
            {
                continue;
            }
            var texts = catalog.Cards(p.Key, lang);
            if (texts.Count == 0)
            {
                continue;
            }
            // Vote keys are this prefix plus the card number: for pack "party" in "en", card 12 is
            // "party_en_12".
            var prefix = p.Key + "_" + lang + "_";
            var counts = new Dictionary<int, KeyedVoteCounts>();
            foreach (var row in await reports.GetCardAggregatesAsync(prefix, texts.Count, ct))
            {
                // Assumes that each returned key ends in a valid number; one that does not would
                // throw here.
                counts[Tree.VoteKey.Number(row.Key.AsSpan(prefix.Length))!.Value] = row;
            }
            for (var i = 0; i < texts.Count; i++)
            {
                // Card numbers start at 1 while the list starts at 0. A card without a row has had
                // no votes and counts as zero.
                var c = counts.GetValueOrDefault(i + 1);
                long positive = c?.Positive ?? 0, negative = c?.Negative ?? 0;
                // The share is null without votes, which also avoids dividing by zero. 3 positive
                // and 1 negative give 0.75.
                rows.Add(new CardRow(p.Key, p.Type, i + 1, texts[i], positive, negative,
                    positive + negative > 0 ? (double)positive / (positive + negative) : null));
            }
        }
        // False sorts before true, so cards without votes come last in both "best" and "worst".
        // Equal shares are ordered by votes, so 9 of 10 comes ahead of an equal share from fewer
        // votes only by its count. "number" uses the last arm and keeps catalog order.
        IEnumerable<CardRow> sorted = order switch
        {
            "best" => rows.OrderBy(r => r.PositiveShare is null).ThenByDescending(r => r.PositiveShare).ThenByDescending(r => r.Votes),
            "worst" => rows.OrderBy(r => r.PositiveShare is null).ThenBy(r => r.PositiveShare).ThenByDescending(r => r.Votes),
            "votes" => rows.OrderByDescending(r => r.Votes),
            _ => rows,
        };
        // Returns the filters actually applied, not those asked for, so the page can show the real
        // selection.
        return new CardsReport(lang, packFilter, typeFilter, order, catalog.Folder is not null, languages, catalog.Packs, sorted.ToList());
    }

    public async Task<NewsReport> NewsAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        var messages = await reports.ListRecentMessagesAsync(now.ToUnixTimeMilliseconds(), 50, ct);
        var topics = catalog.Languages.Select(l => "notifications_" + l).ToList();
        // Seconds left are cut to whole seconds, 1,999 ms giving 1, and held at 0 once a message
        // has expired.
        return new NewsReport(messages.Select(m => new NewsItem(m.Id, m.Topic, m.Title, m.Body,
            DateTimeOffset.FromUnixTimeMilliseconds(m.CreatedMs), DateTimeOffset.FromUnixTimeMilliseconds(m.ExpiresMs),
            Math.Max(0, (m.ExpiresMs - now.ToUnixTimeMilliseconds()) / 1000))).ToList(), topics);
    }

    /// <summary>The reason a message cannot be sent, or null when it can.</summary>
    public static string? Validate(NewsRequest request)
    {
        // Rules are checked in order and the first failure is reported.
        if (request.Topic is null || !TopicName.IsValid(request.Topic))
        {
            return $"The topic must be 1 to {TopicName.MaxLength} of A-Z a-z 0-9 - _ . ~ %.";
        }
        // The pattern also fails for null, so a missing message and an empty one get the same
        // answer.
        if (request.Message is not { Length: > 0 and <= PushApi.MaxBodyLength })
        {
            return $"The message must be 1 to {PushApi.MaxBodyLength} characters.";
        }
        if (request.Title is { Length: > PushApi.MaxTitleLength })
        {
            return $"The title must be at most {PushApi.MaxTitleLength} characters.";
        }
        // Null matches neither bound, so leaving out the lifetime is allowed and SendAsync fills
        // in the default.
        if (request.TtlDays is < 1 or > PushApi.DefaultTtlSeconds / 86400)
        {
            return $"The time to live must be 1 to {PushApi.DefaultTtlSeconds / 86400} days.";
        }
        return null;
    }

    /// <summary>
    /// Call only after Validate has returned null, because Topic and Message are used here as
    /// non-null.
    /// </summary>
    public async Task<NewsSent> SendAsync(NewsRequest request, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The L makes the product a long, so the later step to milliseconds cannot overflow an
        // int: 2 days are 172,800 seconds or 172,800,000 ms.
        var ttlSeconds = (request.TtlDays ?? PushApi.DefaultTtlSeconds / 86400) * 86400L;
        var title = string.IsNullOrWhiteSpace(request.Title) ? null : request.Title;
        var id = await store.PublishAsync(
            new NewPushMessage(request.Topic!, title, request.Message!, "/topics/" + request.Topic, now, now + ttlSeconds * 1000), ct);
        // Signalled only after the message is stored, so whoever this wakes can already find it.
        signal.Notify();
        return new NewsSent(id, request.Topic!);
    }
}
