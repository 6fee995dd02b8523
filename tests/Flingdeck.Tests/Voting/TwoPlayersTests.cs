using System.Diagnostics;
using System.Text.RegularExpressions;
using Flingdeck.Testing;
using Flingdeck.Tests.App;

namespace Flingdeck.Tests.Voting;

/// <summary>
/// Two players as two real game processes against the real backend process, run as a new user would run
/// them from the command line: one votes up, the other down, on the same card.
/// </summary>
public sealed partial class TwoPlayersTests : IDisposable
{
    private readonly TempFolder temp = new("flingdeck-two-players-");
    private string root => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void An_up_and_a_down_vote_on_the_same_card_show_50_to_50_of_2_votes_to_both_players()
    {
        using var server = new ServerProcess(Path.Combine(root, "server"));
        var address = server.address;
        string playerA = Path.Combine(root, "a"), playerB = Path.Combine(root, "b");

        var first = Play(playerA, address, "Up", acceptTerms: true);
        // The deck order is shuffled per data folder: the second player starts from the first one's saved
        // game (never its sign-in), so both are dealt the same card.
        Directory.CreateDirectory(Path.Combine(playerB, "SaveData"));
        File.Copy(Path.Combine(playerA, "SaveData", "Slot0.savegame"), Path.Combine(playerB, "SaveData", "Slot0.savegame"));
        var second = Play(playerB, address, "Down");
        var again = Play(playerA, address, null);

        Assert.Equal((first.key, "100", "0", "1"), (first.key, first.positive, first.negative, first.total));
        Assert.Equal((first.key, "50", "50", "2"), second);
        Assert.Equal((first.key, "50", "50", "2"), again);
    }

    /// <summary>
    /// One headless run in real time: the terms of use accepted (a first run shows them over the table) and
    /// <paramref name="key"/> pressed four seconds in. Returns the last result it showed.
    /// </summary>
    private (string key, string positive, string negative, string total) Play(string dataDir, Uri backend, string? key, bool acceptTerms = false)
    {
        string[] args = ["--headless", "--realtime", "--data-dir", dataDir, "--backend", backend.AbsoluteUri];
        if (key != null)
        {
            // The run ends five seconds after the script's last event.
            var script = Path.Combine(root, Guid.NewGuid().ToString("N") + ".jsonl");
            var lines = new List<string>();
            if (acceptTerms)
            {
                // "I agree", the right-hand button at the foot of the terms page (reference layout units).
                lines.Add("""{"t":2,"type":"down","x":742,"y":1585}""");
                lines.Add("""{"t":2.1,"type":"up","x":742,"y":1585}""");
            }
            lines.Add($$"""{"t":4,"type":"key","key":"{{key}}"}""");
            File.WriteAllLines(script, lines);
            args = [.. args, "--input-script", script];
        }
        else args = [.. args, "--frames", "300"];
        var run = GameProcess.Run(TimeSpan.FromSeconds(90), null, args);
        Assert.True(run.exitCode == 0, run.stderr);
        var shown = ResultLine().Matches(run.stderr);
        Assert.True(shown.Count > 0, "no vote result was shown:\n" + run.stderr);
        var last = shown[^1].Groups;
        return (last["key"].Value, last["positive"].Value, last["negative"].Value, last["total"].Value);
    }

    /// <summary>The backend executable on a free loopback port, stopped when disposed.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        public ServerProcess(string dataDir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"), "--generate-keys", "--data-dir", dataDir, "--urls", "http://127.0.0.1:0" })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && ListeningLine().Match(e.Data) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                Dispose();
                throw new TimeoutException("The backend did not report its address.");
            }
            address = listening.Task.Result;
        }

        public Uri address { get; } = null!;

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"Votes on (?<key>\S+): (?<positive>\d+)% positive, (?<negative>\d+)% negative, (?<total>\d+) votes")]
    private static partial Regex ResultLine();
}
