using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Flingdeck.Scene;

namespace Flingdeck.Tests.Content;

/// <summary>
/// Every tuning value is written three times: in content/tuning.json, as the built-in default of its
/// <c>*Tuning</c> field, and in the tables of content/README.md. They agree key by key, value by value.
/// </summary>
public sealed partial class TuningAgreementTests
{
    /// <summary>The sections of the file: fields of <see cref="Tuning"/> whose type is a "...Tuning" class.</summary>
    private static readonly HashSet<string> Sections = typeof(Tuning).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType.Name.EndsWith("Tuning", StringComparison.Ordinal)).Select(f => f.Name).ToHashSet();

    /// <summary>A value in one comparable form: numbers by their decimal value (so 6, 6.0 and 6f agree), objects key by key.</summary>
    private static string Canonical(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject o => "{" + string.Join(",", o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + Canonical(p.Value))) + "}",
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => decimal.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        _ => node.ToJsonString(),
    };

    private static Dictionary<string, string> Flatten(JsonObject root)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in root)
        {
            if (Sections.Contains(key) && value is JsonObject section)
                foreach (var (inner, innerValue) in section) keys[key + "." + inner] = Canonical(innerValue);
            else keys[key] = Canonical(value);
        }
        return keys;
    }

    [GeneratedRegex(@"`(\w+)`")]
    private static partial Regex Quoted();

    /// <summary>The README's tuning tables: a row names one key or several (with as many defaults, comma-separated).</summary>
    private static Dictionary<string, string> Documented(string readme)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var part = readme[readme.IndexOf("## Tuning", StringComparison.Ordinal)..];
        int end = part.IndexOf("\n## ", 3, StringComparison.Ordinal);
        string prefix = "";
        foreach (var line in part[..(end < 0 ? part.Length : end)].Split('\n'))
        {
            if (line.StartsWith("### ", StringComparison.Ordinal))
            {
                var named = Quoted().Match(line);
                prefix = named.Success && Sections.Contains(named.Groups[1].Value) ? named.Groups[1].Value + "." : "";
                continue;
            }
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            var cells = line.Split('|');
            var names = Quoted().Matches(cells[1]).Select(m => m.Groups[1].Value).ToList();
            var written = cells[2].Trim().Trim('`');
            var values = names.Count == 1 ? [written] : written.Split(',').Select(v => v.Trim()).ToArray();
            Assert.True(values.Length == names.Count, $"README row of {string.Join(", ", names)} gives {values.Length} defaults");
            for (int i = 0; i < names.Count; i++) keys[prefix + names[i]] = Canonical(JsonNode.Parse(values[i]));
        }
        return keys;
    }

    [Fact]
    public void Tuning_json_the_built_in_defaults_and_the_readme_agree_key_by_key()
    {
        var shipped = Flatten(JsonNode.Parse(File.ReadAllText(Path.Combine(TestGame.ContentDir, "tuning.json")))!.AsObject());
        var builtIn = Flatten(JsonSerializer.SerializeToNode(new Tuning(), new JsonSerializerOptions { IncludeFields = true })!.AsObject());
        var documented = Documented(File.ReadAllText(Path.Combine(TestGame.ContentDir, "README.md")));

        Assert.True(shipped.Count > 30, "too few tuning keys found: " + shipped.Count);
        Assert.Equal(builtIn.OrderBy(k => k.Key, StringComparer.Ordinal), shipped.OrderBy(k => k.Key, StringComparer.Ordinal));
        Assert.Equal(builtIn.OrderBy(k => k.Key, StringComparer.Ordinal), documented.OrderBy(k => k.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// The scene gives a component its tuned numbers, so the component keeps no default of its own for them (one
    /// that could go stale): a fresh component's field of a tuning key's name holds nothing.
    /// </summary>
    [Fact]
    public void Components_keep_no_defaults_of_their_own_for_tuned_values()
    {
        var tuned = Flatten(JsonSerializer.SerializeToNode(new Tuning(), new JsonSerializerOptions { IncludeFields = true })!.AsObject())
            .Keys.Select(k => k[(k.LastIndexOf('.') + 1)..]).ToHashSet(StringComparer.Ordinal);
        var ownDefaults = new List<string>();
        foreach (var type in typeof(Tuning).Assembly.GetTypes().Where(t => typeof(Engine.Component).IsAssignableFrom(t) && !t.IsAbstract))
        {
            if (type.GetConstructor(Type.EmptyTypes) == null) continue;
            var fresh = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!tuned.Contains(f.Name)) continue;
                var value = f.GetValue(fresh);
                bool empty = value switch
                {
                    null => true,
                    string text => text.Length == 0,
                    _ when f.FieldType.IsValueType => value.Equals(Activator.CreateInstance(f.FieldType)),
                    _ => true,
                };
                if (!empty) ownDefaults.Add($"{type.Name}.{f.Name} = {value}");
            }
        }
        Assert.True(tuned.Count > 30, "too few tuning keys found: " + tuned.Count);
        Assert.Empty(ownDefaults);
    }
}
