/*
 * Runs a group of simulated players in a child process and controls it through a line protocol:
 * one command line goes to its standard input and one answer line comes back on its standard
 * output. The public steps go through StepAsync, which expects the command's first word echoed,
 * while FiguresAsync reads JSON from the same channel. Calls must follow one another, as answers
 * are matched to commands only by order. StopAsync ends the child and releases it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Flingdeck.Bench;

/// <summary>A share of the players in a child process of this benchmark (<see cref="PlayersWorker"/>), driven over its standard input.</summary>
internal sealed class WorkerPlayerGroup : IPlayerGroup
{
    private readonly Process process;
    private readonly Task errorsForwarded;

    public WorkerPlayerGroup(IReadOnlyList<Uri> addresses, int players, int first, int seconds, int voteEvery, int keys, int packs,
        int sources, int ramp)
    {
        // Numbers are written in the invariant culture so the command line does not vary with the
        // machine's locale.
        var c = CultureInfo.InvariantCulture;
        var start = ChildProcess.Beside("Flingdeck.Bench", "players-worker",
            "--servers", string.Join(',', addresses), "--players", players.ToString(c), "--first", first.ToString(c),
            "--seconds", seconds.ToString(c), "--vote-every", voteEvery.ToString(c), "--keys", keys.ToString(c),
            "--packs", packs.ToString(c), "--sources", sources.ToString(c), "--ramp", ramp.ToString(c));
        start.RedirectStandardInput = start.RedirectStandardOutput = start.RedirectStandardError = true;
        // Redirected streams require starting without the shell.
        start.UseShellExecute = false;
        process = Process.Start(start) ?? throw new InvalidOperationException("players-worker did not start");
        // Standard error is drained all the time; a full pipe would otherwise block the child.
        errorsForwarded = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line) await Console.Error.WriteLineAsync(line);
        });
    }

    public Task JoinAsync() => StepAsync("join");
    public Task OpenStreamsAsync() => StepAsync("streams");
    public Task PlayAsync() => StepAsync("play");
    public Task ArmFanoutAsync() => StepAsync("arm");
    /// <summary>
    /// The limit travels in milliseconds: 2.5 seconds sends "wait 2500", and the expected answer is
    /// just "wait".
    /// </summary>
    public Task WaitFanoutAsync(TimeSpan limit) => StepAsync("wait " + limit.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));

    public async Task<PlayerFigures> FiguresAsync() =>
        JsonSerializer.Deserialize<PlayerFigures>(await AskAsync("figures")) ?? throw new InvalidOperationException("players-worker sent no figures");

    /// <summary>
    /// Asks for an orderly end first. A broken pipe, a wrong or missing answer, or no exit within
    /// 30 seconds of the answer leads to killing the whole process tree.
    /// </summary>
    public async ValueTask StopAsync()
    {
        if (!process.HasExited)
        {
            try
            {
                await StepAsync("stop");
                using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await process.WaitForExitAsync(guard.Token);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        // Forwarding ends when the error stream closes; waiting for it keeps the last error lines
        // and must precede Dispose, as the task still reads from the process.
        await errorsForwarded;
        process.Dispose();
    }

    private async Task StepAsync(string step)
    {
        var answer = await AskAsync(step);
        if (answer != step.Split(' ')[0]) throw new InvalidOperationException($"players-worker answered \"{answer}\" to \"{step}\"");
    }

    private async Task<string> AskAsync(string step)
    {
        await process.StandardInput.WriteLineAsync(step);
        await process.StandardInput.FlushAsync();
        // A null line means the child closed its output, reported with the step it was given.
        return await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException($"players-worker ended at \"{step}\"");
    }
}
