/*
 * Runs the backup and restore commands as child processes against real SQLite files. The first
 * test loads a running service with votes, takes one backup during the load and one after it,
 * restores both into the same folder and reads the counts back through a newly started service.
 * Arrays with one element per card count the votes sent and answered, which gives the limits a
 * copy must keep to. The second test gives restore files it must refuse.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;
using Microsoft.Data.Sqlite;

namespace Flingdeck.Server.Tests.Faults;

/// <summary><c>backup</c> and <c>restore</c> of the SQLite database, as an operator runs them beside the service.</summary>
public sealed class BackupTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Each voter votes once on each card, so a card ends at 12 votes and the whole load is 12 *
    /// 400 = 4800.
    /// </summary>
    private const int Voters = 12;
    private const int VotesEach = 400;

    [Fact]
    public async Task A_backup_under_vote_load_restores_to_a_consistent_snapshot_and_one_after_it_to_exactly_the_answered_votes()
    {
        using var folder = new TempFolder("flingdeck-backup-");
        var live = Path.Combine(folder.path, "live");
        // The limits are raised well above the load's 12 sign-ups and 400 votes per user, so no
        // vote is refused for its rate.
        string[] args = ["--generate-keys", "--data-dir", live, "--content-dir", "", "--Flingdeck:SignUpPermitLimit", "1000",
            "--Flingdeck:MaxVotesPerUserPerDay", "100000"];
        var underLoad = Path.Combine(folder.path, "under-load.db");
        var afterLoad = Path.Combine(folder.path, "after-load.db");
        var acked = new int[VotesEach];
        var sent = new int[VotesEach];
        int[] ackedBefore, sentAfter;
        await using (var service = await ServiceProcess.StartAsync(args))
        {
            using var client = service.Client();
            var users = new List<SignUpResponse>();
            for (var i = 0; i < Voters; i++)
            {
                users.Add(await Api.SignUpAsync(client));
            }
            var ackedTotal = 0;
            using var started = new SemaphoreSlim(0);
            var voters = users.Select(user => Task.Run(async () =>
            {
                for (var n = 0; n < VotesEach; n++)
                {
                    // Counted before the request leaves, while acked is counted after its answer:
                    // at any moment the stored votes for a card lie between acked[n] and sent[n].
                    // Moving either count across the request would break the range check below.
                    Interlocked.Increment(ref sent[n]);
                    using var vote = await Api.PutVoteAsync(client, user, Key(n), positive: true);
                    Assert.Equal(HttpStatusCode.OK, vote.StatusCode);
                    Interlocked.Increment(ref acked[n]);
                    // Increment returns each total to one voter only, so the semaphore is released
                    // once. At 200 of 4800 votes most of the load is still to come.
                    if (Interlocked.Increment(ref ackedTotal) == 200)
                    {
                        started.Release();
                    }
                }
            })).ToList();
            Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(60)), "the load never got going");

            // Must be read before the command starts: a vote answered by now has to be in the
            // copy, one answered later need not be.
            ackedBefore = Snapshot(acked);
            var (code, text, error) = await RunAsync("backup", "--to", underLoad, "--data-dir", live);
            // Must be read after the command has ended: a vote not sent by now cannot be in the
            // copy.
            sentAfter = Snapshot(sent);
            Assert.True(code == 0, error);
            Assert.Contains("Backed up", text, StringComparison.Ordinal);
            // Guards against a test that proves nothing: votes must have been answered since the
            // snapshot, or a voter must still be at work.
            Assert.True(ackedBefore.Sum() < acked.Sum() || voters.Any(v => !v.IsCompleted), "the backup ran after the load");
            // Also rethrows a failed assertion from a voter. Afterwards no request is in flight,
            // so the next backup has one right answer.
            await Task.WhenAll(voters);

            (code, _, error) = await RunAsync("backup", "--to", afterLoad, "--data-dir", live);
            Assert.True(code == 0, error);
        }
        output.WriteLine($"{ackedBefore.Sum()} votes answered before the backup under load, {sentAfter.Sum()} sent by its end");
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(underLoad));
        }

        // The copy under load: everything answered before it began, nothing not yet sent when it ended, counters in step.
        var restored = Path.Combine(folder.path, "restored");
        var counts = await RestoreAndReadAsync(underLoad, restored);
        for (var n = 0; n < VotesEach; n++)
        {
            // With 7 votes answered before the backup and 10 sent by its end, 7 to 10 pass; 6
            // would be a lost vote and 11 one from nowhere.
            Assert.InRange(counts[n], ackedBefore[n], sentAfter[n]);
        }
        AssertCountersMatchVotes(Path.Combine(restored, SqliteStore.FileName));

        // The copy after the load: exactly the answered votes. Restored over the first, which is kept beside it.
        counts = await RestoreAndReadAsync(afterLoad, restored);
        // No range here: the voters all finished with OK, so each card must hold exactly 12.
        Assert.Equal(acked.Select(a => (long)a), counts);
        Assert.True(File.Exists(Path.Combine(restored, SqliteStore.FileName + ".before-restore")));
    }

    [Theory]
    [InlineData("not-sqlite", "is not a readable SQLite database")]
    [InlineData("other-database", "is not a database of this service")]
    [InlineData("newer", "written by a newer version")]
    [InlineData("missing", "No backup at")]
    public async Task A_restore_of_something_that_is_no_backup_changes_nothing_and_exits_2(string kind, string message)
    {
        using var folder = new TempFolder("flingdeck-restore-refused-");
        var file = Path.Combine(folder.path, "backup.db");
        // "missing" has no case: the file is not created, and restore has to report that.
        switch (kind)
        {
            case "not-sqlite":
                await File.WriteAllTextAsync(file, "this is no database, only a text file that is long enough to look like one");
                break;
            case "other-database":
                Sql(file, "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT)");
                break;
            case "newer":
                // The service's three tables are there, so the schema_version row is what gets
                // this file refused, not a missing table.
                Sql(file, "CREATE TABLE users (uid TEXT)", "CREATE TABLE votes (vote_key TEXT)", "CREATE TABLE aggregates (vote_key TEXT)",
                    StoreSchema.VersionTable, "INSERT INTO schema_version VALUES (1, 99, 0)");
                break;
        }
        // Not created here, so a database found in it at the end could only come from restore.
        var dataDir = Path.Combine(folder.path, "data");

        var (code, _, error) = await RunAsync("restore", "--from", file, "--data-dir", dataDir);

        Assert.Equal(2, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way; the operator should get a message, not an
        // unhandled exception.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dataDir, SqliteStore.FileName)));
    }

    /// <summary>
    /// Reads the counts through the service's own API, with index n for card n + 1 and 0 for a card
    /// the answer does not list. The service is disposed before the method returns, so the caller
    /// may open the database or restore over it.
    /// </summary>
    private static async Task<long[]> RestoreAndReadAsync(string backup, string dataDir)
    {
        var (code, text, error) = await RunAsync("restore", "--from", backup, "--data-dir", dataDir);
        Assert.True(code == 0, error);
        Assert.Contains("Restored", text, StringComparison.Ordinal);
        await using var service = await ServiceProcess.StartAsync(["--generate-keys", "--data-dir", dataDir, "--content-dir", ""]);
        using var client = service.Client();
        using var pack = JsonDocument.Parse(await client.GetStringAsync("/v1/db/aggregates?pack=copy&lang=en"));
        var cards = pack.RootElement.GetProperty("cards");
        return [.. Enumerable.Range(0, VotesEach).Select(n => cards.TryGetProperty(Card(n), out var c) ? c[0].GetInt64() : 0)];
    }

    /// <summary>
    /// Counts the aggregates whose positive number differs from the positive votes stored under the
    /// same key. A counter of 8 over 7 such votes makes the result 1. Votes whose key has no
    /// aggregates row are not noticed.
    /// </summary>
    private static void AssertCountersMatchVotes(string database)
    {
        // Without pooling, disposing the connection really closes the file, which the next restore
        // replaces.
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM aggregates a WHERE a.positive <> " +
            "(SELECT COUNT(*) FROM votes v WHERE v.vote_key = a.vote_key AND v.positive)";
        Assert.Equal(0L, (long)command.ExecuteScalar()!);
    }

    /// <summary>
    /// Opening creates the file if it does not exist; that is how the test databases come about.
    /// </summary>
    private static void Sql(string file, params string[] statements)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        foreach (var statement in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Not one instant for the whole array, as voters go on counting during the copy. The limits
    /// still hold because counts only grow and each snapshot lies wholly before or after the
    /// backup.
    /// </summary>
    private static int[] Snapshot(int[] counts) => [.. counts.Select(c => Volatile.Read(ref c))];

    /// <summary>
    /// Must match the pack and language that RestoreAndReadAsync asks for: Key(0) is copy_en_1.
    /// </summary>
    private static string Key(int n) => "copy_en_" + Card(n);

    private static string Card(int n) => (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"));
        foreach (var arg in args)
        {
            psi.ArgumentList.Add(arg);
        }
        using var process = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var text = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        finally
        {
            // Still running here means the wait was given up, usually after the 120 seconds; the
            // child must not outlive the test and keep its files open.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        return (process.ExitCode, await text, await error);
    }
}
