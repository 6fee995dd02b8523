/*
 * Runs the service as a child process under a VoteLoad, kills it and starts it again on the same
 * port and data folder, so the client and its voters carry on unchanged. Between kills the test
 * waits for progress from all voters, which shows that the restarted service really takes votes.
 * When the load has drained and the last process has ended, the database file is opened directly
 * and compared with the votes the load saw acknowledged.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Flingdeck.Server.Storage;
using Flingdeck.Testing;
using Xunit.Abstractions;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>The service process killed (SIGKILL) again and again under a vote load, started again on its data folder.</summary>
public sealed class ServiceKillTests(ITestOutputHelper output)
{
    private const int Kills = 4;
    /// <summary>
    /// With 24 voters on four keys, many votes meet on the same counters, which is where counters
    /// and entries could drift apart.
    /// </summary>
    private static readonly string[] Keys = ["truth_icebreaker_en_1", "truth_icebreaker_en_2", "truth_icebreaker_en_3", "dare_duo_en_1"];

    [Fact]
    public async Task Every_acknowledged_vote_survives_kills_under_load_and_the_counters_match_the_entries()
    {
        using var data = new TempFolder("flingdeck-kill-");
        var port = FreePort();
        var service = Start(data.path, port);
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
        await WaitUntilAnsweringAsync(client);
        var load = await VoteLoad.SignUpAsync(client, userCount: 24, Keys);
        // Set after sign-up and before the voters start; otherwise the first lost connection would
        // be recorded as a fault and fail the next wait.
        load.ExpectConnectionLoss = true;
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(0, load.VoterCount, stop.Token, giveUp.Token);
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                // Targets count from the moment of the call: 24 voters with 3 more votes make at
                // least 72 per round, so four kills and the final wait give at least 360.
                await load.WaitForEachVoterAsync(3, giveUp.Token);
                service.Kill();
                // The old process must be gone before the next one takes over its port and
                // database file.
                await service.WaitForExitAsync(giveUp.Token);
                service.Dispose();
                service = Start(data.path, port);
            }
            await load.WaitForEachVoterAsync(3, giveUp.Token);
        }
        finally
        {
            // Order matters: after the stop, voters still retry their current vote until it
            // succeeds, so the service has to stay up until they finish. Killing it first would
            // leave them retrying until giveUp, which records faults.
            await stop.CancelAsync();
            await running;
            if (!service.HasExited) service.Kill();
            await service.WaitForExitAsync(CancellationToken.None);
            service.Dispose();
        }

        output.WriteLine($"{Kills} kills: {load.VotesSucceeded} votes acknowledged, {load.ConnectionsLost} requests found no service");
        load.AssertNoFaults();
        // Without this, a run in which the kills hit no request would pass without testing
        // anything.
        Assert.True(load.ConnectionsLost > 0, "no request met a kill");
        await using var store = new SqliteStore(Path.Combine(data.path, SqliteStore.FileName), 5000);
        await load.AssertStoredStateAsync(store);
    }

    /// <summary>The shipped service on <paramref name="port"/> with its shipped content; one address signs every voter up.</summary>
    private static Process Start(string dataDir, int port)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"), "--generate-keys", "--data-dir", dataDir,
            "--urls", $"http://127.0.0.1:{port}", "--Flingdeck:SignUpPermitLimit", "1000", "--Flingdeck:MaxVotesPerUserPerDay", "1000000",
        })
        {
            // The load treats answers other than 200 and 503 as faults, so the raised sign-up and
            // daily vote limits keep 429-style refusals out of the result.
            psi.ArgumentList.Add(arg);
        }
        var process = Process.Start(psi)!;
        // The output is read and dropped, because a child blocks once a redirected pipe fills up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitUntilAnsweringAsync(HttpClient client)
    {
        // Refused connections are retried every 50 ms; after 60 seconds the token ends the loop
        // with a cancellation exception, which the catch lets through.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            try
            {
                using var response = await client.GetAsync("/healthz", guard.Token);
                if (response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(50, guard.Token);
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system assign an unused port, known once the listener has
        // started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
