/*
 * Terminates the service while voters send requests and a push stream is open, then starts it
 * again on the same data folder and compares the stored counts with what the voters saw. A voter
 * stops at its first request not answered with OK, and that request counts as in doubt, not as
 * lost. The stream must still deliver a reconnect event.
 */
using System.Net;
using System.Text.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>SIGTERM, as a service manager stops the service, while votes arrive and a push stream is open.</summary>
public sealed class GracefulShutdownTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Voters = 16;
    /// <summary>
    /// 16 * 1500 = 24000 votes against the 400 that trigger the stop, so plenty of load is left
    /// when the signal comes.
    /// </summary>
    private const int VotesEach = 1500;
    private const int AckedBeforeStop = 400;

    [Fact]
    public async Task Sigterm_under_vote_load_keeps_every_acknowledged_vote_and_tells_streams_to_reconnect()
    {
        using var dataDir = new TempFolder("flingdeck-sigterm-");
        // Both starts use these arguments, so the second service opens the first one's data.
        string[] args =
        [
            "--generate-keys", "--data-dir", dataDir.path, "--content-dir", "", "--Flingdeck:ShutdownSeconds", "10",
            "--Flingdeck:SignUpPermitLimit", "1000", "--Flingdeck:MaxVotesPerUserPerDay", "100000",
        ];
        var acked = new int[VotesEach];
        var inDoubt = new int[VotesEach];
        var service = await ServiceProcess.StartAsync(args);
        await using (service)
        {
            using var client = service.Client();
            var users = new List<SignUpResponse>();
            for (var i = 0; i < Voters; i++)
            {
                users.Add(await Api.SignUpAsync(client));
            }
            var device = await Api.RegisterAsync(client);
            await Api.SubscribeAsync(client, device, "notifications_en");
            await using var stream = await EventStream.OpenAsync(client, device.RegistrationToken);

            // Each voter votes once on each key in turn until the service stops answering.
            var ackedTotal = 0;
            using var enough = new SemaphoreSlim(0);
            var voters = users.Select(user => Task.Run(async () =>
            {
                for (var n = 0; n < VotesEach; n++)
                {
                    // Stays null when the connection breaks, so a broken request and an answer
                    // other than OK take the same path below.
                    HttpStatusCode? status = null;
                    try
                    {
                        using var vote = await Api.PutVoteAsync(client, user, Key(n), positive: true);
                        status = vote.StatusCode;
                    }
                    catch (HttpRequestException)
                    {
                        // The connection closed under the request: it may or may not have been committed.
                    }
                    if (status != HttpStatusCode.OK)
                    {
                        // The voter returns after this, so it adds one doubtful vote at most, and
                        // the sum over the cards cannot pass 16.
                        Interlocked.Increment(ref inDoubt[n]);
                        return;
                    }
                    Interlocked.Increment(ref acked[n]);
                    if (Interlocked.Increment(ref ackedTotal) == AckedBeforeStop)
                    {
                        enough.Release();
                    }
                }
            })).ToList();
            Assert.True(await enough.WaitAsync(TimeSpan.FromSeconds(60)), "the load never got going");

            // Comes before the wait for the voters, because the end of the service is what cuts
            // their loops short.
            var (exitCode, error) = await service.TerminateAsync(TimeSpan.FromSeconds(60));
            await Task.WhenAll(voters);

            Assert.Equal(0, exitCode);
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
            // Read after the process has exited, so the event must have been sent before the end.
            var farewell = await stream.NextAsync("reconnect");
            Assert.Contains("stopping", farewell.Data, StringComparison.Ordinal);
            await stream.ReadToEndAsync();
        }

        // Started again on the same file: every answered vote is there, and nothing that was never sent.
        await using var again = await ServiceProcess.StartAsync(args);
        using var reader = again.Client();
        using var pack = JsonDocument.Parse(await reader.GetStringAsync("/v1/db/aggregates?pack=stop&lang=en"));
        var cards = pack.RootElement.GetProperty("cards");
        Assert.True(acked.Sum() >= AckedBeforeStop);
        output.WriteLine($"{acked.Sum()} votes answered before the stop, {inDoubt.Sum()} cut off by it");
        for (var n = 0; n < VotesEach; n++)
        {
            // A card without an entry counts as 0, which passes only if no vote on it was answered
            // with OK.
            var stored = cards.TryGetProperty(Card(n), out var counts)
                ? counts[0].GetInt64() : 0;
            // With 9 answered and 2 in doubt, 9 to 11 pass; 8 would be a lost vote, 12 one that
            // was never sent.
            Assert.InRange(stored, acked[n], acked[n] + inDoubt[n]);
        }
    }

    /// <summary>Card numbers start at 1.</summary>
    private static string Key(int n) => "stop_en_" + Card(n);

    private static string Card(int n) => (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
