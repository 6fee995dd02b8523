/*
 * Prints two tables that close a benchmark run: frame figures per phase, then start-up, memory,
 * server and content figures against baselines and budgets. Print builds each table row by row
 * from whichever reports are present and hands the server figures to Server, which adds its rows
 * to the same second table before it is written. Each budgeted row passes a true, false or null
 * result to Budget.Check and puts what comes back in its verdict column; null stands for a
 * comparison that lacks a figure. The small helpers Over and Rate keep the comparisons and load
 * texts alike across the server rows.
 */
using static Flingdeck.Bench.SummaryTable;

namespace Flingdeck.Bench;

/// <summary>The closing tables of <c>all</c>: every figure with its baseline, ratio and budget.</summary>
internal static class Summary
{
    /// <summary>
    /// A null report leaves out its rows, so a partial run still prints. The frame table is written
    /// even without rows.
    /// </summary>
    public static void Print(TextWriter to, Budget budget, FrameReport? headless, FrameReport? drawn, StartupReport? startup,
        ContentReport? content, ServerFigures? server)
    {
        to.WriteLine();
        to.WriteLine("Summary: frames. Update cost and bytes per frame headless; then in the window: update, drawing (to the flushed batch) and the");
        to.WriteLine("presented frame beside a bare raylib loop replaying the same frame's calls (textures, 3D pass, blend states), and the bytes allocated over the measured frames.");
        to.WriteLine("B/frame is the main thread's; \"all threads\" counts every thread of the process (headless / in the window).");
        // Add takes its cells by position, so a column added or moved here needs the same change
        // in the Add call in the loop below.
        var frames = new SummaryTable("phase", "update µs", "B/frame", "0 B budget", "B/frame all threads", "window: update µs", "draw ms", "bare ms", "ratio",
            "presented ms", "bare presented ms", "ratio", "bytes (frames)", "quads (glyphs)");
        // Union drops repeated keys and keeps first-seen order: headless phases first, then those
        // measured only in the window.
        var keys = (headless?.phases ?? []).Select(p => p.phase).Union((drawn?.phases ?? []).Select(p => p.phase));
        foreach (var key in keys)
        {
            // Either lookup may find nothing, but not both, because the key came from one of the
            // two lists. That is what makes (h ?? d)! valid below.
            var h = headless?.phases.Find(p => p.phase == key);
            var d = drawn?.phases.Find(p => p.phase == key);
            // Only the headless main-thread bytes are held to the zero budget; a phase without a
            // headless run passes null. The window's byte cell turns the average back into a
            // total: 0.5 bytes per frame over 200 frames prints 100, followed by how many of those
            // frames allocated.
            frames.Add((h ?? d)!.title, Num(h?.updateMicros, "0.0"), Num(h?.bytesPerFrame, "0.#"),
                budget.Check($"0 bytes per frame, {(h ?? d)!.title}", h == null ? null : h.bytesPerFrame == 0),
                $"{Num(h?.allThreadsBytesPerFrame, "0.#")} / {Num(d?.allThreadsBytesPerFrame, "0.#")}",
                Num(d?.updateMicros, "0.0"), Num(d?.drawMs, "0.000"), Num(d?.bareMs, "0.000"), Ratio(d?.drawMs, d?.bareMs),
                Num(d?.presentedMs, "0.000"), Num(d?.barePresentedMs, "0.000"), Ratio(d?.presentedMs, d?.barePresentedMs),
                d == null ? "—" : $"{Num(d.bytesPerFrame * d.frames)} ({d.allocatingFrames} of {d.frames})", d == null ? "—" : $"{d.quads} ({d.glyphs})");
        }
        frames.Print(to);
        if (drawn?.glRenderer != null) to.WriteLine($"window {drawn.window}, OpenGL: {drawn.glRenderer}");

        to.WriteLine();
        to.WriteLine("Summary: start-up, memory, server, content");
        // Six cells per row. Rows that are only informative leave the verdict empty and make no
        // budget check.
        var t = new SummaryTable("figure", "value", "baseline", "ratio", "budget", "verdict");
        if (startup != null)
        {
            // The limit itself passes: with a bare window at 200 ms, a game median of 300 ms is
            // within budget and 301 ms is not. The core count is part of the check's name as well
            // as the row's.
            t.Add($"start-up to first presented frame (median of {startup.gameMs.Count}, {startup.cores} cores)", $"{Num(startup.gameMedianMs)} ms",
                $"{Num(startup.bareMedianMs)} ms bare window + font set", Ratio(startup.gameMedianMs, startup.bareMedianMs), "≤ 1.5×",
                budget.Check($"first frame ≤ 1.5× the bare window ({startup.cores} cores)", startup.gameMedianMs <= 1.5 * startup.bareMedianMs));
            // Each CPU median is null when its list has no samples, and then the check gets null
            // instead of a comparison.
            t.Add("CPU time to the first frame (median)", $"{Num(startup.gameCpuMedianMs)} ms", $"{Num(startup.bareCpuMedianMs)} ms bare window",
                Ratio(startup.gameCpuMedianMs, startup.bareCpuMedianMs), "≤ 2×",
                budget.Check($"CPU time to the first frame ≤ 2× the bare window ({startup.cores} cores)",
                    startup.gameCpuMedianMs is { } g && startup.bareCpuMedianMs is { } b ? g <= 2 * b : null));
            // The baseline column carries this launch's own CPU time, so there is no ratio and no
            // budget.
            t.Add("first launch (new data folder, pictures drawn; not in the median)", $"{Num(startup.firstLaunchMs)} ms",
                $"CPU time {Num(startup.firstLaunchCpuMs)} ms", "", "", "");
            t.Add("peak resident memory, game at start-up (one frame)", $"{Num(startup.gameStartupPeakMiB)} MiB", "", "", "reported", "");
            t.Add($"peak resident memory, game over a {startup.sessionSeconds:0.#} s session", $"{Num(startup.sessionPeakMiB)} MiB", "", "", "reported", "");
        }
        if (drawn != null) t.Add("peak resident memory, frame runs in the window (two game scenes)", $"{Num(drawn.peakResidentMiB)} MiB", "", "", "reported", "");
        if (headless != null) t.Add("peak resident memory, frame runs headless", $"{Num(headless.peakResidentMiB)} MiB", "", "", "reported", "");
        // Must come before t.Print, since Server only adds rows to t.
        if (server != null) Server(t, budget, server);
        if (content != null)
        {
            // The first run is shown apart because it includes JIT compilation, which would
            // distort the median of the later runs.
            t.Add($"content loading, median of {content.runs} later runs", $"{Num(content.medianMs, "0.00")} ms",
                $"first run {Num(content.firstRunMs, "0.0")} ms (JIT)", "", "reported", "");
        }
        t.Print(to);
    }

    private static void Server(SummaryTable t, Budget budget, ServerFigures s)
    {
        t.Add("peak resident memory, the service under load (own process)", $"{Num(s.ServicePeakMiB)} MiB", "", "", "reported", "");
        t.Add("peak resident memory, the load generator (own process)", $"{Num(s.LoadGeneratorPeakMiB)} MiB", "", "", "reported", "");
        // Used for the peak read rows further down. Reads at a fixed connection count are compared
        // with the minimal endpoint at that same count instead.
        var floor = s.Peak("minimal endpoint GET");
        foreach (var c in new[] { 64, 256 })
            if (s.Find("minimal endpoint GET", c) is { } m) t.Add($"minimal endpoint GET, {c} conn", Rate(m), "", "", "floor", "");
        foreach (var b in s.Baselines) t.Add($"{b.Name}, {b.Connections} {(b.Connections == 1 ? "writer" : "clients")}", $"{Num(b.PerSecond)} /s", "", "", "baseline", "");
        // SQLite rows come out in every server run, PostgreSQL rows only when s.Postgres is set.
        foreach (var storage in s.Postgres ? new[] { "sqlite", "postgres" } : ["sqlite"])
        {
            // A load that was not measured at this connection count simply has no row.
            foreach (var c in new[] { 64, 256 })
            {
                if (s.Find($"{storage} votes", c) is { } v) t.Add($"{storage} votes, {c} conn", Rate(v), "", "", "", "");
                if (s.Find($"{storage} aggregate reads", c) is { } r)
                    t.Add($"{storage} aggregate reads, {c} conn", Rate(r), $"minimal {Num(s.Find("minimal endpoint GET", c)?.PerSecond)} /s",
                        Percent(r.PerSecond, s.Find("minimal endpoint GET", c)?.PerSecond), "", "");
            }
            // The pattern needs at least two entries, so the first and last second are distinct.
            // The last name is cut from its final "second " onward: one ending in "second 9" with
            // 10 settling seconds reads "second 9 of 10". The name must contain that text, or the
            // index is -1 and the slice throws.
            if (s.SettlingOf($"{storage} votes") is [var first, .., var last])
                t.Add($"{storage} votes, 64 conn, while settling after start", $"{Num(first.PerSecond)} /s in the first second",
                    $"{Num(last.PerSecond)} /s in {last.Name[(last.Name.LastIndexOf("second ", StringComparison.Ordinal))..]} of {Num(s.SettleSeconds)}", "", "reported", "");
            var votes = s.Peak($"{storage} votes");
            var reads = s.Peak($"{storage} aggregate reads");
            var votes64 = s.Find($"{storage} votes", 64);
            var hot = s.Find($"{storage} hot key votes", 64);
            // The two stores have different yardsticks: pgbench runs for PostgreSQL, a bare single
            // writer for SQLite.
            if (storage == "postgres")
            {
                t.Add("postgres votes, peak", $"{Num(votes)} /s", "", "", "≥ 5,000 /s", budget.Check("PostgreSQL votes ≥ 5,000/s", votes >= 5000));
                var prepared = s.Baseline("pgbench vote, prepared");
                // Judged against the prepared pgbench rate; the simple protocol's rate is only
                // printed beside it.
                t.Add("postgres votes, 64 conn / pgbench prepared", $"{Num(votes64?.PerSecond)} /s", $"pgbench -M prepared {Num(prepared)} /s " +
                    $"(simple {Num(s.Baseline("pgbench vote, simple"))} /s)", Ratio(votes64?.PerSecond, prepared), "≥ 1.0",
                    budget.Check("PostgreSQL votes ≥ 1.0 × prepared pgbench", Over(votes64?.PerSecond, prepared, 1.0)));
                var read64 = s.Find("postgres aggregate reads", 64);
                var readFloor = s.Baseline("pgbench aggregate read, prepared");
                t.Add("postgres aggregate reads, 64 conn / pgbench prepared", $"{Num(read64?.PerSecond)} /s", $"pgbench -M prepared SELECT {Num(readFloor)} /s",
                    Ratio(read64?.PerSecond, readFloor), "≥ 0.8", budget.Check("PostgreSQL reads ≥ 0.8 × prepared pgbench", Over(read64?.PerSecond, readFloor, 0.8)));
                var locked = s.Baseline("pgbench row-locked hot counter, prepared");
                // Both conditions must hold: with a row-locked rate of 1,000 /s, 3,000 /s at a p99
                // of 50 ms passes, while the same rate at 51 ms fails. The sharded pgbench rate is
                // shown but not judged.
                t.Add("postgres hot key votes, 64 conn / row-locked counter", hot == null ? "—" : Rate(hot),
                    $"row-locked {Num(locked)} /s (sharded, pgbench {Num(s.Baseline("pgbench hot key vote, prepared"))} /s)", Ratio(hot?.PerSecond, locked),
                    "≥ 3×, p99 ≤ 50 ms", budget.Check("PostgreSQL hot key ≥ 3× row-locked, p99 ≤ 50 ms",
                        hot == null || locked == null ? null : hot.PerSecond >= 3 * locked && hot.P99Ms <= 50));
            }
            else
            {
                t.Add("sqlite votes, peak", $"{Num(votes)} /s", "", "", "≥ 1,000 /s", budget.Check("SQLite votes ≥ 1,000/s", votes >= 1000));
                var writer = s.Baseline("sqlite single writer, 1000 keys", 1);
                t.Add("sqlite votes, 64 conn / single writer", $"{Num(votes64?.PerSecond)} /s", $"bare writer {Num(writer)} /s",
                    Ratio(votes64?.PerSecond, writer), "≥ 1.0", budget.Check("SQLite votes ≥ 1 × single writer", Over(votes64?.PerSecond, writer, 1.0)));
                var hotWriter = s.Baseline("sqlite single writer, one key", 1);
                // One key for both sides, so the baseline is the one-key writer and not the
                // 1,000-key one used above.
                t.Add("sqlite hot key votes, 64 conn / single writer", hot == null ? "—" : Rate(hot), $"bare writer, one key {Num(hotWriter)} /s",
                    Ratio(hot?.PerSecond, hotWriter), "≥ 1.5", budget.Check("SQLite hot key ≥ 1.5 × single writer", Over(hot?.PerSecond, hotWriter, 1.5)));
            }
            t.Add($"{storage} aggregate reads, peak", $"{Num(reads)} /s", $"minimal {Num(floor)} /s", Percent(reads, floor), "≥ 20,000 /s",
                budget.Check($"{storage} reads ≥ 20,000/s", reads >= 20000));
            // The latency budgets are checked only if the half-peak run exists; otherwise there is
            // neither a row nor a verdict.
            if (s.Find($"{storage} votes at half peak", 64) is { } hv)
                t.Add($"{storage} vote p99 at half peak ({Num(hv.PerSecond)} /s)", $"{Num(hv.P99Ms, "0.00")} ms", $"p50 {Num(hv.P50Ms, "0.00")} ms", "", "≤ 25 ms",
                    budget.Check($"{storage} vote p99 ≤ 25 ms at half peak", hv.P99Ms <= 25));
            if (s.Find($"{storage} reads at half peak", 64) is { } hr)
                t.Add($"{storage} read p99 at half peak ({Num(hr.PerSecond)} /s)", $"{Num(hr.P99Ms, "0.00")} ms", $"p50 {Num(hr.P50Ms, "0.00")} ms", "", "≤ 10 ms",
                    budget.Check($"{storage} read p99 ≤ 10 ms at half peak", hr.P99Ms <= 10));
        }
        // Makes the absence of PostgreSQL figures visible in the table.
        if (!s.Postgres) t.Add("postgres", "skipped", "", "", "", "");
        var bare = s.IdleOf("minimal endpoint idle keep-alive");
        foreach (var streams in s.Idle.Where(i => i.Name.EndsWith("idle push streams", StringComparison.Ordinal)))
        {
            // The baseline is raised to at least 0.1 KiB for the check, so a bare figure of zero
            // or below still allows 0.15 KiB per stream. The printed ratio uses the figure as
            // measured.
            t.Add($"{streams.Name}: {Num(streams.Streams)} streams, memory each", $"+{Num(streams.KiBPerStream, "0.0")} KiB",
                $"bare keep-alive +{Num(bare?.KiBPerStream, "0.0")} KiB", Ratio(streams.KiBPerStream, bare?.KiBPerStream), "≤ 1.5×",
                budget.Check("idle stream memory ≤ 1.5× a bare keep-alive", bare == null ? null : streams.KiBPerStream <= 1.5 * Math.Max(bare.KiBPerStream, 0.1)));
            // Store operations are judged when counted, else table scans; with neither the check
            // gets null. The work must stay below one per hundred streams: 1,000 idle streams
            // allow fewer than 10 in the whole idle period.
            t.Add($"{streams.Name}: CPU and database work over {Num(streams.IdleSeconds)} s idle",
                $"{Num(streams.CpuPercentIdle, "0.0")} % of a core, " +
                (streams.StoreOperations is { } o ? Num(o) + " store operations, " : "") +
                (streams.DatabaseTransactions is { } d ? Num(d) + " table scans" : "no scan counter"),
                $"bare {Num(bare?.CpuPercentIdle, "0.0")} %", "", "no database work per stream",
                budget.Check("idle streams: no database work per stream",
                    (streams.StoreOperations ?? streams.DatabaseTransactions) is { } work ? work < streams.Streams / 100 : null));
        }
        // Failures are summed over all results. The row and its failing check appear only when the
        // sum is above zero.
        if (s.Results.Sum(r => r.Failures) is var f and > 0) t.Add("failed requests", Num(f), "", "", "0", budget.Check("no failed requests", false));
    }

    /// <summary>
    /// Null when either figure is missing or the baseline is not positive, which also avoids
    /// dividing by zero. For example, 790 against 1,000 gives 0.79 and misses a ratio of 0.8.
    /// </summary>
    private static bool? Over(double? value, double? baseline, double ratio) => value is { } v && baseline is { } b && b > 0 ? v / b >= ratio : null;

    private static string Rate(LoadFigure r) => $"{Num(r.PerSecond)} /s, p50 {Num(r.P50Ms, "0.00")} p99 {Num(r.P99Ms, "0.00")} ms";
}
