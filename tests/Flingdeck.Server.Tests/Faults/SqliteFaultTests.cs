/*
 * Blocks writes to the database of a running host, either through immutable files or a write lock
 * held from outside, and checks that votes are answered with 503 until the block is lifted. The
 * theory does this under a VoteLoad and finally compares stored votes and counters with what the
 * voters were told. The fact covers a narrower case with a single user, where the first vote of
 * all falls into the outage.
 */
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Xunit.Abstractions;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>The SQLite file refusing writes for a while under a vote load.</summary>
public sealed class SqliteFaultTests(ITestOutputHelper output)
{
    public const string ReadOnly = "read-only";
    public const string Locked = "locked";

    private static readonly string[] Keys = ["fault_en_1", "fault_en_2", "fault_de_1", "fault_fr_1"];

    [SkippableTheory]
    [InlineData(ReadOnly)]
    [InlineData(Locked)]
    public async Task Votes_while_the_file_refuses_writes_get_503_and_succeed_again_afterwards(string fault)
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["BusyTimeoutMilliseconds"] = "1000" });
        var database = Path.Combine(host.DataDir, SqliteStore.FileName);
        using var client = host.CreateClient();
        var load = await VoteLoad.SignUpAsync(client, userCount: 32, Keys);
        // A few voters keep the connection pool small; the rest arrive during the outage, so new
        // connections are opened while the file refuses writes.
        const int early = 4;
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var stop = new CancellationTokenSource();
        var earlyVoters = load.RunAsync(0, early, stop.Token, giveUp.Token);
        // A completed placeholder, so the finally block can await both groups even if the test
        // fails before the late voters start.
        var lateVoters = Task.CompletedTask;
        try
        {
            // Proves that votes work before the fault; without it, the 503 answers could have
            // another cause.
            await load.WaitForEachVoterAsync(2, giveUp.Token);
            await using (await RefuseWritesAsync(fault, database))
            {
                await load.WaitForUnavailableAsync(10, giveUp.Token);
                // Starts voters 4 to 31, that is 28 of the 32, while writes are still refused.
                lateVoters = load.RunAsync(early, load.VoterCount - early, stop.Token, giveUp.Token);
                // Counts 60 on top of those already seen, so the outage lasts for at least 70
                // answers with 503.
                await load.WaitForUnavailableAsync(60, giveUp.Token);
            }
            // Runs after the block is disposed. All 32 voters first get 3 votes through to settle,
            // then 5 more during which a single 503 fails the test.
            await load.AssertRecoveredAsync(5, giveUp.Token);
        }
        finally
        {
            await stop.CancelAsync();
            // Waits for votes under way to be retried to success, so the load's record of last
            // votes is final before it is compared with the store.
            await Task.WhenAll(earlyVoters, lateVoters);
        }

        load.Report(output, fault, host.Logs.Lines);
        load.AssertNoFaults();
        await load.AssertStoredStateAsync(host.Store);
    }

    [SkippableFact]
    public async Task A_first_vote_while_the_file_is_read_only_gets_503_and_the_next_ones_succeed_once_it_is_writable()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["BusyTimeoutMilliseconds"] = "1000" });
        var database = Path.Combine(host.DataDir, SqliteStore.FileName);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        // The vote writer opens its connection for this first vote, while SQLite can only open the file read-only.
        await using (await ImmutableFiles.SetAsync([database, database + "-wal"]))
        {
            using var refused = await Api.PutVoteAsync(client, user, Keys[0], true);
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        }

        // Sent once and without a retry, so the service has to recover by this very request.
        using var taken = await Api.PutVoteAsync(client, user, Keys[0], true);
        Assert.Equal(System.Net.HttpStatusCode.OK, taken.StatusCode);
        Assert.Equal("""{"positive":1,"negative":0}""", await Api.GetTextAsync(client, $"/v1/db/{Keys[0]}/aggregate"));
    }

    /// <summary>
    /// The "-wal" file is included because SQLite in write-ahead mode puts new commits there first.
    /// Any value other than ReadOnly takes the write lock.
    /// </summary>
    private static async Task<IAsyncDisposable> RefuseWritesAsync(string fault, string database) => fault switch
    {
        ReadOnly => await ImmutableFiles.SetAsync([database, database + "-wal"]),
        _ => await HeldWriteLock.TakeAsync(database),
    };
}
