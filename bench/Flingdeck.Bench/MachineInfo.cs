/*
 * Reads Linux's /proc files afresh on each call and turns them into short texts, which Describe
 * joins with runtime properties into three report lines. A file that is missing or may not be read
 * gives a fallback text instead of an exception, so a report can still be written on other
 * systems.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Flingdeck.Bench;

/// <summary>What the figures were measured on: processor, cores, memory, system, runtime, load.</summary>
internal static class MachineInfo
{
    public static string Cpu()
    {
        try
        {
            // The first match is enough, as the file repeats the entry for each logical processor.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    public static string Memory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                // The line reads like "MemTotal: 16777216 kB"; dropping empty entries makes the
                // number item 1 despite the padding. That example gives 16.0 GiB.
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                return (kb / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " GiB";
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "unknown";
    }

    /// <summary>The 1, 5 and 15 minute load averages: other work on the machine shows here.</summary>
    public static string Load()
    {
        // The file holds further fields after the three averages, hence Take(3).
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    public static IEnumerable<string> Describe()
    {
        yield return $"machine: {Cpu()}, {Environment.ProcessorCount} cores, {Memory()} memory";
        yield return $"system: {RuntimeInformation.OSDescription}, .NET {Environment.Version}";
        yield return $"date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; load average {Load()}";
    }
}
