using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flingdeck.Engine;

/// <summary>
/// JSON for plain record classes: public fields are the keys, in declaration order; a missing key keeps
/// the field's default and an unknown key is ignored. Compact output, no escaping beyond JSON's own.
/// </summary>
public static class Records
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text or wrong value types.</summary>
    public static T FromJson<T>(string text) where T : new() => JsonSerializer.Deserialize<T>(text, Options) ?? new T();

    /// <summary>Parses a record or reports why it could not.</summary>
    public static bool TryFromJson<T>(string? text, out T record, out string? error) where T : new()
    {
        record = new T();
        error = null;
        if (string.IsNullOrEmpty(text)) { error = "empty"; return false; }
        try
        {
            record = FromJson<T>(text);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
