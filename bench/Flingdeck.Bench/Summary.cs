using static Flingdeck.Bench.SummaryTable;

namespace Flingdeck.Bench;

/// <summary>The closing tables of <c>all</c>: every figure with its baseline, ratio and budget.</summary>
internal static class Summary
{
    public static void Print(TextWriter to, Budget budget, FrameReport? headless, FrameReport? drawn, StartupReport? startup,
        ContentReport? content, ServerFigures? server)
    {
        to.WriteLine();
        to.WriteLine("Summary: frames. Update cost and bytes per frame headless; then in the window: update, drawing (to the flushed batch) and the");
        to.WriteLine("presented frame beside a bare raylib loop of the same glyph and quad count, and the bytes allocated over the measured frames.");
        var frames = new SummaryTable("phase", "update µs", "B/frame", "0 B budget", "window: update µs", "draw ms", "bare ms", "ratio",
            "presented ms", "bare presented ms", "ratio", "bytes (frames)", "quads (glyphs)");
        var keys = (headless?.phases ?? []).Select(p => p.phase).Union((drawn?.phases ?? []).Select(p => p.phase));
        foreach (var key in keys)
        {
            var h = headless?.phases.Find(p => p.phase == key);
            var d = drawn?.phases.Find(p => p.phase == key);
            frames.Add((h ?? d)!.title, Num(h?.updateMicros, "0.0"), Num(h?.bytesPerFrame, "0.#"),
                budget.Check($"0 bytes per frame, {(h ?? d)!.title}", h == null ? null : h.bytesPerFrame == 0),
                Num(d?.updateMicros, "0.0"), Num(d?.drawMs, "0.000"), Num(d?.bareMs, "0.000"), Ratio(d?.drawMs, d?.bareMs),
                Num(d?.presentedMs, "0.000"), Num(d?.barePresentedMs, "0.000"), Ratio(d?.presentedMs, d?.barePresentedMs),
                d == null ? "—" : $"{Num(d.bytesPerFrame * d.frames)} ({d.allocatingFrames} of {d.frames})", d == null ? "—" : $"{d.quads} ({d.glyphs})");
        }
        frames.Print(to);
        if (drawn?.glRenderer != null) to.WriteLine($"window {drawn.window}, OpenGL: {drawn.glRenderer}");

        to.WriteLine();
        to.WriteLine("Summary: start-up, memory, server, content");
        var t = new SummaryTable("figure", "value", "baseline", "ratio", "budget", "verdict");
        if (startup != null)
        {
            t.Add($"start-up to first presented frame (median of {startup.gameMs.Count})", $"{Num(startup.gameMedianMs)} ms",
                $"{Num(startup.bareMedianMs)} ms bare window + font set", Ratio(startup.gameMedianMs, startup.bareMedianMs), "reported", "");
            t.Add("first launch (new data folder, not in the median)", $"{Num(startup.firstLaunchMs)} ms", "", "", "", "");
            t.Add("peak resident memory, game at start-up (one frame)", $"{Num(startup.gameStartupPeakMiB)} MiB", "", "", "reported", "");
            t.Add($"peak resident memory, game over a {startup.sessionSeconds:0.#} s session", $"{Num(startup.sessionPeakMiB)} MiB", "", "", "reported", "");
        }
        if (drawn != null) t.Add("peak resident memory, frame runs in the window (two game scenes)", $"{Num(drawn.peakResidentMiB)} MiB", "", "", "reported", "");
        if (headless != null) t.Add("peak resident memory, frame runs headless", $"{Num(headless.peakResidentMiB)} MiB", "", "", "reported", "");
        if (server != null) Server(t, budget, server);
        if (content != null)
        {
            t.Add($"content loading, median of {content.runs} later runs", $"{Num(content.medianMs, "0.00")} ms",
                $"first run {Num(content.firstRunMs, "0.0")} ms (JIT)", "", "reported", "");
        }
        t.Print(to);
    }

    private static void Server(SummaryTable t, Budget budget, ServerFigures s)
    {
        t.Add("peak resident memory, server under load (with the load generator)", $"{Num(s.PeakResidentMiB)} MiB", "", "", "reported", "");
        var floor = s.Peak("minimal endpoint GET");
        foreach (var c in new[] { 64, 256 })
            if (s.Find("minimal endpoint GET", c) is { } m) t.Add($"minimal endpoint GET, {c} conn", Rate(m), "", "", "floor", "");
        foreach (var c in new[] { 64, 256 })
            if (s.Pgbench.Find(p => p.Connections == c) is { } p) t.Add($"pgbench vote transaction, {c} clients", $"{Num(p.Tps)} /s", "", "", "ceiling", "");
        foreach (var storage in s.Postgres ? new[] { "sqlite", "postgres" } : ["sqlite"])
        {
            foreach (var c in new[] { 64, 256 })
            {
                if (s.Find($"{storage} votes", c) is { } v)
                    t.Add($"{storage} votes, {c} conn", Rate(v), storage == "postgres" ? $"pgbench {Num(s.Pgbench.Find(p => p.Connections == c)?.Tps)} /s" : "",
                        storage == "postgres" ? Percent(v.PerSecond, s.Pgbench.Find(p => p.Connections == c)?.Tps) : "", "", "");
                if (s.Find($"{storage} aggregate reads", c) is { } r)
                    t.Add($"{storage} aggregate reads, {c} conn", Rate(r), $"minimal {Num(s.Find("minimal endpoint GET", c)?.PerSecond)} /s",
                        Percent(r.PerSecond, s.Find("minimal endpoint GET", c)?.PerSecond), "", "");
            }
            var votes = s.Peak($"{storage} votes");
            var reads = s.Peak($"{storage} aggregate reads");
            if (storage == "postgres")
            {
                t.Add("postgres votes, peak", $"{Num(votes)} /s", "", "", "≥ 5,000 /s", budget.Check("PostgreSQL votes ≥ 5,000/s", votes >= 5000));
                t.Add("postgres votes / pgbench, peaks", Percent(votes, s.PgbenchPeak), $"pgbench {Num(s.PgbenchPeak)} /s", Percent(votes, s.PgbenchPeak),
                    "≥ 50%", budget.Check("PostgreSQL votes ≥ 50% of pgbench", s.PgbenchPeak is { } pb ? votes / pb >= 0.5 : null));
            }
            else t.Add("sqlite votes, peak", $"{Num(votes)} /s", "", "", "≥ 1,000 /s", budget.Check("SQLite votes ≥ 1,000/s", votes >= 1000));
            t.Add($"{storage} aggregate reads, peak", $"{Num(reads)} /s", $"minimal {Num(floor)} /s", Percent(reads, floor), "≥ 20,000 /s",
                budget.Check($"{storage} reads ≥ 20,000/s", reads >= 20000));
            if (s.Find($"{storage} votes at half peak", 64) is { } hv)
                t.Add($"{storage} vote p99 at half peak ({Num(hv.PerSecond)} /s)", $"{Num(hv.P99Ms, "0.00")} ms", $"p50 {Num(hv.P50Ms, "0.00")} ms", "", "≤ 25 ms",
                    budget.Check($"{storage} vote p99 ≤ 25 ms at half peak", hv.P99Ms <= 25));
            if (s.Find($"{storage} reads at half peak", 64) is { } hr)
                t.Add($"{storage} read p99 at half peak ({Num(hr.PerSecond)} /s)", $"{Num(hr.P99Ms, "0.00")} ms", $"p50 {Num(hr.P50Ms, "0.00")} ms", "", "≤ 10 ms",
                    budget.Check($"{storage} read p99 ≤ 10 ms at half peak", hr.P99Ms <= 10));
        }
        if (!s.Postgres) t.Add("postgres", "skipped", "", "", "", "");
        if (s.Results.Sum(r => r.Failures) is var f and > 0) t.Add("failed requests", Num(f), "", "", "0", budget.Check("no failed requests", false));
    }

    private static string Rate(LoadFigure r) => $"{Num(r.PerSecond)} /s, p50 {Num(r.P50Ms, "0.00")} p99 {Num(r.P99Ms, "0.00")} ms";
}
