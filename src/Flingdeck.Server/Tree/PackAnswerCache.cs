using System.Collections.Concurrent;
using Flingdeck.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tree;

/// <summary>
/// The bulk answers of packs (body and ETag) read lately, kept for <see cref="ServerOptions.AggregateCacheMilliseconds"/>
/// (0: off), so a pack many players fetch at once is read and serialised once per that time per process, not once per
/// player; while a pack's read is on its way, the requests for that pack wait for it rather than start their own. A
/// kept answer is at most the keeping time old, whoever voted since (at a vote a second per player every pack is voted
/// on all the time, so an answer dropped at each vote would never be served twice): a voter learns its card's counts
/// from its vote's own answer, a request with <c>Cache-Control: no-cache</c> is read now (and leaves its answer for the
/// others), and the keeping time is well inside the answer's own max-age.
/// </summary>
public sealed class PackAnswerCache(IOptions<ServerOptions> options, TimeProvider time)
{
    /// <summary>Packs kept at most; beyond it the cache starts again empty rather than grow without end.</summary>
    public const int MaxPacks = 10_000;

    private readonly long maxAgeTicks = TimeSpan.FromMilliseconds(Math.Max(0, options.Value.AggregateCacheMilliseconds)).Ticks;
    // A pack's answer kept, or the read of it on its way.
    private readonly ConcurrentDictionary<string, Task<Answer>> answers = new(StringComparer.Ordinal);
    private long packs;

    /// <param name="ReadAt">When its read began, UTC ticks.</param>
    public sealed record Answer(byte[] Body, string ETag, long ReadAt);

    public bool Enabled => maxAgeTicks > 0;

    /// <summary>The time an answer about to be read counts as read at: pass it to the <see cref="Answer"/> the read makes.</summary>
    public long Now() => time.GetUtcNow().UtcTicks;

    /// <summary>
    /// The pack's answer: the one kept while younger than the keeping time, else the read of it on its way, else a read
    /// by <paramref name="read"/> that the requests coming meanwhile share (it runs to its end even when this request
    /// is cancelled, as others may wait for it). With <paramref name="fresh"/> always a read of this request's own.
    /// A failed read is not kept: every request waiting for it fails as it did, the next one reads again.
    /// </summary>
    public async Task<Answer> GetAsync(string prefix, bool fresh, Func<CancellationToken, Task<Answer>> read, CancellationToken ct)
    {
        if (!Enabled) return await read(ct);
        if (fresh)
        {
            var own = await read(ct);
            Offer(prefix, own);
            return own;
        }
        while (true)
        {
            var kept = answers.GetValueOrDefault(prefix);
            if (kept is { IsCompleted: false }) return await kept.WaitAsync(ct);
            if (kept is { IsCompletedSuccessfully: true } && Now() - kept.Result.ReadAt < maxAgeTicks) return kept.Result;
            var reading = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (kept is null ? !answers.TryAdd(prefix, reading.Task) : !answers.TryUpdate(prefix, reading.Task, kept))
            {
                continue; // another request began a read of the pack (or kept a fresh answer) meanwhile
            }
            if (kept is null && Interlocked.Increment(ref packs) > MaxPacks) Reset(prefix, reading.Task);
            try
            {
                reading.SetResult(await read(CancellationToken.None));
            }
            catch (Exception e)
            {
                answers.TryRemove(new KeyValuePair<string, Task<Answer>>(prefix, reading.Task));
                reading.SetException(e);
            }
            return await reading.Task.WaitAsync(ct);
        }
    }

    /// <summary>Keeps a fresh answer for the others unless a younger one is kept or a read is on its way.</summary>
    private void Offer(string prefix, Answer answer)
    {
        var done = Task.FromResult(answer);
        while (true)
        {
            var kept = answers.GetValueOrDefault(prefix);
            if (kept is null)
            {
                if (!answers.TryAdd(prefix, done)) continue;
                if (Interlocked.Increment(ref packs) > MaxPacks) Reset(prefix, done);
                return;
            }
            if (!kept.IsCompleted || (kept.IsCompletedSuccessfully && kept.Result.ReadAt > answer.ReadAt)) return;
            if (answers.TryUpdate(prefix, done, kept)) return;
        }
    }

    /// <summary>Forgets every pack but <paramref name="prefix"/>, whose read (or answer) may have others waiting for it.</summary>
    private void Reset(string prefix, Task<Answer> current)
    {
        answers.Clear();
        answers[prefix] = current;
        Interlocked.Exchange(ref packs, 1);
    }
}
