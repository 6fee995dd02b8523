using System.Collections.Concurrent;
using Flingdeck.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tree;

/// <summary>
/// The bulk answers of packs (body and ETag) read lately, kept for <see cref="ServerOptions.AggregateCacheMilliseconds"/>
/// (0: off), so a pack many players fetch at once is read and serialised once per that time, not once per player. A
/// vote this process answers on a pack's card makes the pack's kept answer stale before the vote is answered, and an
/// answer read while a vote was being answered is never served again, so this process never answers a pack without
/// a vote it acknowledged; another instance's vote shows within the keeping time, well inside the answer's own
/// max-age.
/// </summary>
public sealed class PackAnswerCache(IOptions<ServerOptions> options, TimeProvider time)
{
    /// <summary>Packs kept at most; beyond it the cache starts again empty rather than grow without end.</summary>
    public const int MaxPacks = 10_000;

    private readonly TimeSpan maxAge = TimeSpan.FromMilliseconds(Math.Max(0, options.Value.AggregateCacheMilliseconds));
    private readonly ConcurrentDictionary<string, Answer> answers = new(StringComparer.Ordinal);
    // Per pack, the change number of the last vote answered on it; a change number counts every vote of the process.
    private readonly ConcurrentDictionary<string, long> changes = new(StringComparer.Ordinal);
    private long lastChange;
    // The change number everything forgotten at the last reset counts as.
    private long floor;
    private long packs;

    /// <param name="ReadAt">UTC ticks.</param>
    public sealed record Answer(byte[] Body, string ETag, long Change, long ReadAt);

    public bool Enabled => maxAge > TimeSpan.Zero;

    /// <summary>The change number an answer about to be read is kept under; pass it to <see cref="Keep"/>.</summary>
    public long Begin(string prefix) => changes.TryGetValue(prefix, out var change) ? change : Interlocked.Read(ref floor);

    /// <summary>The kept answer of the pack, when it is younger than the keeping time and no vote on the pack was answered since it was read.</summary>
    public Answer? Find(string prefix)
    {
        if (!Enabled || !answers.TryGetValue(prefix, out var answer)) return null;
        if (answer.Change != Begin(prefix) || time.GetUtcNow().UtcTicks - answer.ReadAt >= maxAge.Ticks) return null;
        return answer;
    }

    public void Keep(string prefix, byte[] body, string etag, long begun)
    {
        if (!Enabled) return;
        var answer = new Answer(body, etag, begun, time.GetUtcNow().UtcTicks);
        if (!answers.TryAdd(prefix, answer)) answers[prefix] = answer;
        else if (Interlocked.Increment(ref packs) > MaxPacks) Reset();
    }

    /// <summary>Called before a vote on <paramref name="voteKey"/> ("P_L_N") is answered.</summary>
    public void Voted(string voteKey)
    {
        if (!Enabled) return;
        var cut = voteKey.LastIndexOf('_');
        if (cut < 0) return;
        changes[voteKey[..(cut + 1)]] = Interlocked.Increment(ref lastChange);
    }

    private void Reset()
    {
        Interlocked.Exchange(ref floor, Interlocked.Increment(ref lastChange));
        changes.Clear();
        answers.Clear();
        Interlocked.Exchange(ref packs, 0);
    }
}
