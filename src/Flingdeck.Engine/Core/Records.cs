using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Flingdeck.Engine;

/// <summary>
/// JSON for plain record classes: public fields are the keys, in declaration order; a missing key keeps
/// the field's default and an unknown key is ignored. Compact output, no escaping beyond JSON's own.
/// <see cref="TryFromJsonByField"/> reads saved state field by field: a field whose value has the wrong type or does not fit (a string where a
/// number belongs, a number beyond the field's range, null for a field that must hold a value) keeps its
/// default and is reported, while the record's other fields are kept. List elements and nested records
/// are read the same way, so one bad element drops only itself.
/// </summary>
public static class Records
{
    private static readonly object Gate = new();

    /// <summary>Replaced whole (never changed once in use) when <see cref="UseTypeInfo"/> adds metadata.</summary>
    private static volatile JsonSerializerOptions options = MakeOptions([EngineJson.Default]);

    private static JsonSerializerOptions Options => options;

    private static JsonSerializerOptions MakeOptions(IEnumerable<IJsonTypeInfoResolver> generated)
    {
        var made = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
        };
        foreach (var resolver in generated) made.TypeInfoResolverChain.Add(resolver);
        made.TypeInfoResolverChain.Add(new ReflectedTypes());
        return made;
    }

    /// <summary>
    /// Puts compile-time metadata for more record types (the game's) ahead of the engine's own, so their first read or
    /// write builds nothing by reflection. Adding the same resolver again changes nothing; the JSON is the same either way.
    /// </summary>
    public static void UseTypeInfo(IJsonTypeInfoResolver resolver)
    {
        lock (Gate)
        {
            var chain = options.TypeInfoResolverChain;
            if (chain.Contains(resolver)) return;
            options = MakeOptions([resolver, .. chain.Where(r => r is not ReflectedTypes)]);
        }
    }

    /// <summary>The types read or written without compile-time metadata (by reflection) since metadata was last added.</summary>
    public static IReadOnlyCollection<Type> typesByReflection => options.TypeInfoResolverChain.OfType<ReflectedTypes>().Single().types;

    /// <summary>Serves the types no generated metadata covers, as reflection does, and remembers which they were.</summary>
    private sealed class ReflectedTypes : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver reflection = new();
        private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> seen = new();

        public IReadOnlyCollection<Type> types => [.. seen.Keys];

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            seen.TryAdd(type, true);
            return reflection.GetTypeInfo(type, options);
        }
    }

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Disallow };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record strictly; throws <see cref="JsonException"/> on malformed text or wrong value types.</summary>
    public static T FromJson<T>(string text) where T : new() => JsonSerializer.Deserialize<T>(text, Options) ?? new T();

    /// <summary>
    /// Parses a whole record strictly: false (with <paramref name="error"/>) when the text is not one JSON
    /// object or any value has the wrong type. For content, where a bad entry is refused whole.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T record, out string? error) where T : new()
    {
        record = new T();
        error = null;
        if (string.IsNullOrEmpty(text)) { error = "empty"; return false; }
        try
        {
            using (var document = JsonDocument.Parse(text, DocumentOptions))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    error = $"it holds {Describe(document.RootElement)} where an object belongs";
                    return false;
                }
            }
            record = FromJson<T>(text);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Parses a record field by field, for saved state: false (with <paramref name="error"/>) only when the
    /// text is not one JSON object; each field that took its default instead of a bad value is passed to
    /// <paramref name="fieldProblem"/>, and the good fields are kept.
    /// </summary>
    public static bool TryFromJsonByField<T>(string? text, out T record, out string? error, Action<string> fieldProblem) where T : new()
    {
        record = new T();
        error = null;
        if (string.IsNullOrEmpty(text)) { error = "empty"; return false; }
        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"it holds {Describe(root)} where an object belongs";
                return false;
            }
            record = (T)ReadRecord(root, typeof(T), "", fieldProblem);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static object ReadRecord(JsonElement element, Type type, string path, Action<string> report)
    {
        var record = Activator.CreateInstance(type)!;
        var nullability = new NullabilityInfoContext();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!element.TryGetProperty(field.Name, out var value)) continue;
            var fieldPath = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (value.ValueKind == JsonValueKind.Null && !AcceptsNull(field, nullability))
            {
                report($"field '{fieldPath}' is null where {Expected(field.FieldType)} belongs; it keeps its default");
                continue;
            }
            if (TryRead(value, field.FieldType, fieldPath, report, out var read)) field.SetValue(record, read);
            else report($"field '{fieldPath}' holds {Describe(value)} where {Expected(field.FieldType)} belongs; it keeps its default");
        }
        return record;
    }

    private static bool TryRead(JsonElement value, Type type, string path, Action<string> report, out object? read)
    {
        read = null;
        if (value.ValueKind == JsonValueKind.Null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (ElementType(type) is { } elementType)
        {
            if (value.ValueKind != JsonValueKind.Array) return false;
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                var itemPath = $"{path}[{index++}]";
                if (TryRead(item, elementType, itemPath, report, out var element) && (element != null || item.ValueKind == JsonValueKind.Null))
                    list.Add(element);
                else report($"element '{itemPath}' holds {Describe(item)} where {Expected(elementType)} belongs; it is left out");
            }
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, list.Count);
                list.CopyTo(array, 0);
                read = array;
            }
            else read = list;
            return true;
        }
        if (IsRecord(type))
        {
            if (value.ValueKind != JsonValueKind.Object) return false;
            read = ReadRecord(value, type, path, report);
            return true;
        }
        try
        {
            read = value.Deserialize(type, Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The element type of a list or array field, else null.</summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>A plain record class of the game or engine: read field by field rather than as one value.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static bool AcceptsNull(FieldInfo field, NullabilityInfoContext nullability)
    {
        if (field.FieldType.IsValueType) return Nullable.GetUnderlyingType(field.FieldType) != null;
        return nullability.Create(field).WriteState != NullabilityState.NotNull;
    }

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return "a whole number in range";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number in range";
        if (ElementType(type) != null) return "a list";
        return IsRecord(type) ? "an object" : "a " + type.Name;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "the number " + value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
