using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Flingdeck.Engine;

/// <summary>
/// The check of <see cref="RequiredAttribute"/> fields over a whole scene, switched-off objects (templates,
/// closed panels) included. <see cref="World.LoadScene"/> runs it once the scene has woken and logs one
/// error line per empty field, naming the object, the component and the field.
/// </summary>
public static class RequiredReferences
{
    /// <summary>Start of each line the check logs.</summary>
    public const string Prefix = "Missing scene reference: ";

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsOf = new();

    /// <summary>One description per required field left empty, in hierarchy order.</summary>
    public static List<string> FindMissing(World world)
    {
        var missing = new List<string>();
        foreach (var root in world.Roots) Visit(root, missing);
        return missing;
    }

    /// <summary>Logs every required field left empty; returns how many there were.</summary>
    public static int Report(World world)
    {
        var missing = FindMissing(world);
        foreach (var line in missing) world.log.Error(Prefix + line);
        return missing.Count;
    }

    private static void Visit(GameObject o, List<string> missing)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            foreach (var f in FieldsOf(c.GetType()))
                if (IsEmpty(f.GetValue(c)))
                    missing.Add($"'{PathOf(o)}' {c.GetType().Name}.{f.Name} is not set.");
        }
        foreach (var child in o.Children) Visit(child, missing);
    }

    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed,
        string => false,
        ICollection list => list.Count == 0,
        _ => false,
    };

    private static FieldInfo[] FieldsOf(Type type) => fieldsOf.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(RequiredAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    /// <summary>The object's names from its root down, joined by '/'.</summary>
    public static string PathOf(GameObject o) => o.parent == null ? o.name : PathOf(o.parent) + "/" + o.name;
}
