using System.Text.Json;

namespace Flingdeck.Bench;

/// <summary>A benchmark's figures as a JSON file: a run started by <c>all</c> writes them, <c>all</c> reads them back.</summary>
internal static class ReportFile
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static void Write<T>(string? path, T report)
    {
        if (path == null) return;
        File.WriteAllText(path, JsonSerializer.Serialize(report, Options));
    }

    public static T Read<T>(string path) =>
        JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options) ?? throw new InvalidDataException(path + " holds no report");
}
