using System.Text.Json;

namespace Flingdeck.Online;

/// <summary>
/// The value of a location as read once. <see cref="Value"/> is a long for whole numbers, a double
/// for other numbers, a bool, a string, or null (missing node, or an object: read its children).
/// </summary>
public sealed class DataSnapshot
{
    private static readonly DataSnapshot Missing = new(false, null, null);

    private readonly IReadOnlyDictionary<string, DataSnapshot>? children;

    private DataSnapshot(bool exists, object? value, IReadOnlyDictionary<string, DataSnapshot>? children)
    {
        Exists = exists;
        Value = value;
        this.children = children;
    }

    public bool Exists { get; }

    public object? Value { get; }

    /// <summary>The named child; a snapshot whose <see cref="Exists"/> is false when there is none.</summary>
    public DataSnapshot Child(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return children is not null && children.TryGetValue(name, out var child) ? child : Missing;
    }

    internal static DataSnapshot FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => Missing,
        JsonValueKind.True => new DataSnapshot(true, true, null),
        JsonValueKind.False => new DataSnapshot(true, false, null),
        JsonValueKind.String => new DataSnapshot(true, element.GetString(), null),
        JsonValueKind.Number => new DataSnapshot(true, element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(), null),
        JsonValueKind.Object => FromObject(element),
        // The tree stores no arrays; index them like an object with "0", "1", ... children.
        _ => new DataSnapshot(true, null, element.EnumerateArray()
            .Select((item, index) => (index.ToString(System.Globalization.CultureInfo.InvariantCulture), FromJson(item)))
            .Where(pair => pair.Item2.Exists)
            .ToDictionary(pair => pair.Item1, pair => pair.Item2)),
    };

    private static DataSnapshot FromObject(JsonElement element)
    {
        var children = new Dictionary<string, DataSnapshot>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var child = FromJson(property.Value);
            if (child.Exists)
            {
                children[property.Name] = child;
            }
        }
        // A node without children does not exist in a JSON tree.
        return children.Count == 0 ? Missing : new DataSnapshot(true, null, children);
    }
}
