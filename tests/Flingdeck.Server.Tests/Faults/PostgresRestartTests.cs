using Flingdeck.Server.Tests.Support;
using Xunit.Abstractions;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>The database server restarted, crashed and down for a while under a vote load.</summary>
public sealed class PostgresRestartTests(ITestOutputHelper output)
{
    private static readonly string[] Keys = ["restart_en_1", "restart_en_2", "restart_en_3", "restart_de_1", "restart_de_2", "restart_fr_1"];

    [SkippableFact]
    public async Task Votes_across_restarts_succeed_whole_or_get_503_and_the_counters_match_the_entries()
    {
        await using var postgres = await ScratchPostgres.StartAsync();
        // Started as a SQLite host so no schema is made in the shared test server; the settings point it at the scratch server.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, new Dictionary<string, string?>
        {
            ["Storage"] = StorageKinds.Postgres,
            ["Postgres"] = postgres.ConnectionString,
        });
        using var client = host.CreateClient();
        var load = await VoteLoad.SignUpAsync(client, userCount: 48, Keys);
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(0, load.VoterCount, stop.Token, giveUp.Token);
        try
        {
            await load.WaitForEachVoterAsync(2, giveUp.Token);
            await postgres.RestartAsync("fast");
            await load.WaitForEachVoterAsync(2, giveUp.Token);
            // Immediate shutdown is a crash: the server recovers from its log on the way up.
            await postgres.RestartAsync("immediate");
            await load.WaitForEachVoterAsync(2, giveUp.Token);
            await postgres.StopAsync("fast");
            await load.WaitForUnavailableAsync(200, giveUp.Token);
            await postgres.StartServerAsync();
            await load.AssertRecoveredAsync(5, giveUp.Token);
        }
        finally
        {
            await stop.CancelAsync();
            await running;
        }

        load.Report(output, "restarts", host.Logs.Lines);
        load.AssertNoFaults();
        Assert.True(load.Unavailable > 0, "no request met the restarts");
        await load.AssertStoredStateAsync(host.Store);
    }
}
