using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Flingdeck.Engine;

namespace Flingdeck.Scene;

/// <summary>
/// Reads content/tuning.json into a <see cref="Tuning"/> key by key: a key with a value of the wrong kind or
/// outside its <see cref="TuningRangeAttribute"/> is logged and keeps its built-in value, the other keys are
/// kept; an unknown key is logged and ignored. A field whose type is a class of this namespace named
/// "...Tuning" is a section: a JSON object read the same way.
/// </summary>
public static class TuningReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        // The values' metadata from compile time; reflection only for a type the game's records never hold.
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(App.GameJson.Default,
            new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The tuning the text gives; null text (no file) gives the built-in values.</summary>
    public static Tuning Read(string? text, Log log)
    {
        var tuning = new Tuning();
        if (text == null)
        {
            log.Error("content/tuning.json is missing; using built-in tuning values.");
            return tuning;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            log.Error($"content/tuning.json is unreadable ({e.Message}); using built-in tuning values.");
            return tuning;
        }
        // Elements read from the document depend on its pooled memory, so the whole walk must
        // finish before it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                log.Error("content/tuning.json is unreadable (it must hold a JSON object); using built-in tuning values.");
            else ReadSection(doc.RootElement, tuning, "", log);
        }
        return tuning;
    }

    /// <summary>
    /// The prefix serves the messages alone: inside the tutorial section it is "tutorial.", giving
    /// names such as "tutorial.cardsToShowStep2".
    /// </summary>
    private static void ReadSection(JsonElement element, object section, string prefix, Log log)
    {
        var fields = section.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var p in element.EnumerateObject())
        {
            string name = prefix + p.Name;
            // Names match exactly, including case, so "Card" is unknown while "card" is a section.
            var field = Array.Find(fields, f => f.Name == p.Name);
            if (field == null)
            {
                log.Warning($"tuning.json: unknown key '{name}' ignored.");
                continue;
            }
            // For a section this is the very object the parent field holds, so the recursive call
            // fills it in place and no SetValue is needed.
            var builtIn = field.GetValue(section);
            if (IsSection(field.FieldType))
            {
                if (p.Value.ValueKind == JsonValueKind.Object) ReadSection(p.Value, builtIn!, name + ".", log);
                else log.Error($"tuning.json: '{name}' must be an object of settings; using the built-in values.");
                continue;
            }
            object? value;
            try { value = p.Value.Deserialize(field.FieldType, Options); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                log.Error($"tuning.json: '{name}' must be {KindOf(field.FieldType)}, not {p.Value.GetRawText()}; using {Show(builtIn)}.");
                continue;
            }
            // JSON null deserializes to null for a class without throwing, so it is refused here;
            // a string field such as defaultLanguage may become null.
            if (value == null && field.FieldType.IsClass && field.FieldType != typeof(string))
            {
                log.Error($"tuning.json: '{name}' must not be null; using the built-in value.");
                continue;
            }
            // Fields without the attribute skip this check. With a range of 0 to 3600, 3600 is
            // stored, while 3601 is logged and the field stays unchanged.
            if (field.GetCustomAttribute<TuningRangeAttribute>() is { } range && !range.Contains(value))
            {
                log.Error($"tuning.json: '{name}' must lie between {Show(range.min)} and {Show(range.max)}, not {p.Value.GetRawText()}; using {Show(builtIn)}.");
                continue;
            }
            field.SetValue(section, value);
        }
    }

    private static bool IsSection(Type type) =>
        type.IsClass && type.Namespace == typeof(Tuning).Namespace && type.Name.EndsWith("Tuning", StringComparison.Ordinal);

    private static string KindOf(Type type) =>
        type == typeof(int) ? "a whole number"
        : type == typeof(float) || type == typeof(double) ? "a number"
        : type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "text"
        : "an object";

    /// <summary>
    /// Invariant formatting keeps a decimal point in the log whatever the machine's culture. Bool
    /// is not IFormattable, so it needs its own arm.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "none",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => "'" + s + "'",
        _ => "the built-in value",
    };
}
