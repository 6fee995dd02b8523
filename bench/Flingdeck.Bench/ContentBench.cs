/*
 * Times four stages of loading the game's content into a new World, prints the cold and repeated
 * figures, and hands them to the report writer. Run parses the options, calls Measure once for the
 * cold sample, then once per requested run for the warm list, which Median condenses. Each Measure
 * call builds its own log, resources, world and save slot; the runs share the process and one
 * temporary data folder. The stages depend on their order: the loaded content feeds the scene
 * builders, the built scene is stepped once, and the content's languages then drive the mission
 * reads.
 */
using System.Diagnostics;
using System.Globalization;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Scene;
using Flingdeck.Testing;

namespace Flingdeck.Bench;

/// <summary>
/// What a launch spends on content: reading the pack, language and tuning lists, every string table
/// (while the scene wakes), every pack's cards in every language (first frame, with the dealer's start) and
/// every mission list. Each run builds a fresh world on a fresh data folder, as a first launch does.
/// The first run includes just-in-time compilation; the later ones show the steady cost.
/// </summary>
public static class ContentBench
{
    /// <summary>
    /// Milliseconds per stage. The total is their sum, so set-up before the first stage and
    /// counting after the last are left out of it.
    /// </summary>
    private sealed record Sample(double lists, double tables, double cards, double missions)
    {
        public double total => lists + tables + cards + missions;
    }

    public static int Run(string[] args)
    {
        string contentDir = Path.Combine(AppContext.BaseDirectory, "content");
        int runs = 50;
        string? json = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option given last without its value fails its guard and falls through to the
            // unknown-option error.
            switch (args[i])
            {
                case "--content-dir" when i + 1 < args.Length: contentDir = args[++i]; break;
                case "--runs" when i + 1 < args.Length:
                    // NumberStyles.None refuses signs and spaces, so "-5" fails to parse while "0"
                    // parses and is caught by the range check. At least one warm sample therefore
                    // exists for the median, min and max.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1)
                        throw new ArgumentException("--runs needs a positive whole number");
                    break;
                case "--json" when i + 1 < args.Length: json = args[++i]; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (!Directory.Exists(contentDir)) throw new ArgumentException($"content folder {contentDir} does not exist");

        using var data = new TempFolder("fd-bench-");
        var dataRoot = data.path;
        // Has to come before any other Measure call, or the compilation cost would already be
        // paid. The printed and reported counts are taken from this run.
        var cold = Measure(contentDir, dataRoot, out var counts);
        var warm = new List<Sample>();
        for (int i = 0; i < runs; i++) warm.Add(Measure(contentDir, dataRoot, out _));

        Console.WriteLine($"content: {counts.languages} languages, {counts.packs} packs, {counts.cardFiles} card files ({counts.cards} cards), " +
                          $"{counts.tables} string tables ({counts.entries} entries), {counts.missionLists} mission lists ({counts.missions} missions)");
        Console.WriteLine($"first run (includes JIT): {Ms(cold.total)} ms  [lists {Ms(cold.lists)}, tables {Ms(cold.tables)}, cards {Ms(cold.cards)}, missions {Ms(cold.missions)}]");
        Console.WriteLine($"later runs ({runs}): median {Ms(Median(warm, s => s.total))} ms, min {Ms(warm.Min(s => s.total))} ms, max {Ms(warm.Max(s => s.total))} ms" +
                          $"  [median lists {Ms(Median(warm, s => s.lists))}, tables {Ms(Median(warm, s => s.tables))}, cards {Ms(Median(warm, s => s.cards))}, missions {Ms(Median(warm, s => s.missions))}]");
        ReportFile.Write(json, new ContentReport(counts.languages, counts.packs, counts.cards, counts.tables, counts.missions,
            cold.total, runs, Median(warm, s => s.total), warm.Min(s => s.total), warm.Max(s => s.total)));
        return 0;
    }

    private readonly record struct Counts(int languages, int packs, int cardFiles, int cards, int tables, int entries, int missionLists, int missions);

    private static Sample Measure(string contentDir, string dataRoot, out Counts counts)
    {
        var log = new Log { writeToStderr = false };
        var world = new World(new WorldServices { log = log, resources = new Resources(contentDir, log) });
        // A GUID-named folder per call keeps a run from finding a save slot left by an earlier
        // one.
        var store = new SaveSlotStore(SaveSlotStore.SlotPath(Path.Combine(dataRoot, Guid.NewGuid().ToString("N"))), log, world.clock);
        store.Load();
        world.saveStore = store;

        var clock = Stopwatch.StartNew();
        var content = GameContent.Load(world.resources, log);
        double lists = clock.Elapsed.TotalMilliseconds;

        clock.Restart();
        world.LoadScene(() => { CardsSceneBuilder.Build(world, content); SceneBuilder.Connect(world); });
        double tables = clock.Elapsed.TotalMilliseconds;

        clock.Restart();
        world.Step(1f / 60);
        double cards = clock.Elapsed.TotalMilliseconds;

        clock.Restart();
        int missionLists = 0, missions = 0;
        foreach (var language in content.languages)
        {
            var text = world.resources.LoadText("Missions/" + language.key);
            if (text == null) continue;
            missionLists++;
            missions += text.Split('\n').Length;
        }
        double missionMs = clock.Elapsed.TotalMilliseconds;

        // The clock has been read for the last time, so these searches and sums enter no figure.
        var packs = world.FindObjectsOfType<CardPack>();
        var strings = world.FindObjectOfType<LocalizationSystem>()!;
        // Without this check, an incomplete content folder could yield times for work that was
        // never done.
        if (world.FindObjectOfType<CardSystem>()?.currentCard == null) throw new InvalidOperationException("the dealer dealt no card; is the content folder complete?");
        counts = new Counts(content.languages.Count, packs.Count, packs.Sum(p => p.cards.Count), packs.Sum(p => p.cards.Values.Sum(d => d.Count)),
            strings.data.Count, strings.data.Values.Sum(t => t.items?.Length ?? 0), missionLists, missions);
        return new Sample(lists, tables, cards, missionMs);
    }

    /// <summary>
    /// Sorts a copy by the picked figure: 9, 1, 4, 2 gives (2 + 4) / 2 = 3. Each stage is picked
    /// separately, so the stage medians need not add up to the median total. An empty list would
    /// throw.
    /// </summary>
    private static double Median(List<Sample> samples, Func<Sample, double> pick)
    {
        var sorted = samples.Select(pick).Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture);
}
