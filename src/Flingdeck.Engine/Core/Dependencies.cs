using System.Collections.Concurrent;
using System.Reflection;

namespace Flingdeck.Engine;

/// <summary>
/// Fills <see cref="ResolvedAttribute"/> fields from a world's registry. The world calls <see cref="Fill"/> on the
/// components attached since the last fill, before any of them wakes, and throws one
/// <see cref="MissingDependenciesException"/> for everything that could not be filled.
/// </summary>
public static class Dependencies
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsOf = new();

    /// <summary>The type's <see cref="ResolvedAttribute"/> fields, its base classes' first, each in declaration order.</summary>
    public static FieldInfo[] FieldsOf(Type type) => fieldsOf.TryGetValue(type, out var known) ? known : fieldsOf.GetOrAdd(type, Find(type));

    // Loops, not a query: every component type of a scene passes here once while the scene is built.
    private static FieldInfo[] Find(Type type)
    {
        List<FieldInfo>? found = null;
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            var declared = k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            int at = 0;
            foreach (var f in declared)
                if (f.IsDefined(typeof(ResolvedAttribute), false)) (found ??= new List<FieldInfo>()).Insert(at++, f);
        }
        return found?.ToArray() ?? [];
    }

    /// <summary>Whether instances of the type have anything to fill.</summary>
    public static bool Needs(Type type) => FieldsOf(type).Length > 0;

    /// <summary>Fills every field it can; adds one line per field it cannot.</summary>
    internal static void Fill(World world, Component c, List<string> missing)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (world.Registered(f.FieldType) is { } found) f.SetValue(c, found);
            else missing.Add($"'{RequiredReferences.PathOf(c.gameObject)}' {c.GetType().Name}.{f.Name}: {f.FieldType.Name}");
        }
    }
}
