using System.Reflection;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Scene;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Core;

/// <summary>
/// What a component needs is on its declaration: systems as [Resolved] fields, filled by the load or failing it;
/// scene references [Required], or [Optional] with the reason.
/// </summary>
public sealed class DeclaredDependenciesTests
{
    private static readonly Assembly Game = typeof(CardSystem).Assembly;

    /// <summary>Whether a field's type is something of the scene: an object, a component, or an interface a component of the game implements.</summary>
    private static bool IsSceneType(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || (t.IsInterface && Game.GetTypes().Any(g => typeof(Component).IsAssignableFrom(g) && t.IsAssignableFrom(g)));

    [Fact]
    public void Every_nullable_scene_reference_is_required_resolved_or_says_why_it_is_optional()
    {
        var nullability = new NullabilityInfoContext();
        var unexplained = new List<string>();
        foreach (var type in Game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)))
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.StartsWith('<') || !IsSceneType(f.FieldType)) continue;
                if (nullability.Create(f).WriteState != NullabilityState.Nullable) continue;
                if (f.IsDefined(typeof(RequiredAttribute)) || f.IsDefined(typeof(ResolvedAttribute))) continue;
                if (f.GetCustomAttribute<OptionalAttribute>() is { } optional && !string.IsNullOrWhiteSpace(optional.Reason)) continue;
                unexplained.Add(type.Name + "." + f.Name);
            }
        Assert.True(unexplained.Count == 0, string.Join("\n", unexplained));
    }
}
