namespace Flingdeck.Bench;

/// <summary>How a child process ended: its exit code, its lines with the time each arrived, its peak resident memory.</summary>
internal sealed record ChildResult(int exitCode, bool timedOut, TimeSpan elapsed, double? peakResidentMiB,
    List<(TimeSpan at, string text)> stdout, List<(TimeSpan at, string text)> stderr)
{
    public bool ok => exitCode == 0 && !timedOut;

    /// <summary>The last lines of both streams, for a report of a failed run.</summary>
    public string Tail(int lines = 15) =>
        string.Join(Environment.NewLine, stdout.Concat(stderr).OrderBy(l => l.at).TakeLast(lines).Select(l => "    | " + l.text));
}
