using System.Reflection;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Scene;
using Flingdeck.Testing;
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

    /// <summary>The real scene, built as a run builds it, with the one object holding <paramref name="system"/> taken out before it wakes.</summary>
    private static MissingDependenciesException LoadWithout(Type system, List<string> woken)
    {
        using var data = new TempFolder("fd-wiring-");
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, _) => woken.Add(m);
        var config = new GameConfig
        {
            dataDir = data.path, contentDir = TestGame.ContentDir, headless = true, backend = "off",
            now = TestGame.DefaultNow, deviceLanguage = "en",
        };
        var world = new World(new WorldServices { log = log, resources = new Resources(config.contentDir, log) });
        using var context = new GameContext(config, world);
        return Assert.Throws<MissingDependenciesException>(() => world.LoadScene(() =>
        {
            SceneBuilder.Build(world, context);
            var taken = world.FindObjectsOfType<Component>(includeInactive: true).Single(c => c.GetType() == system);
            world.DestroyImmediate(taken.gameObject);
        }));
    }

    [Theory]
    [InlineData(typeof(VotingSystem), "'VoteCanvas/CardVotePanel' CardVotePanel.voting: VotingSystem")]
    [InlineData(typeof(BackendHandler), "'VotingSystem' VotingSystem.backend: BackendHandler")]
    public void The_real_scene_without_one_of_its_systems_fails_to_load_naming_what_needs_it(Type system, string line)
    {
        var logged = new List<string>();
        var error = LoadWithout(system, logged);
        Assert.Contains(line, error.Missing);
        Assert.All(error.Missing, m => Assert.EndsWith(": " + system.Name, m, StringComparison.Ordinal));
        Assert.Contains(line, error.Message, StringComparison.Ordinal);
        // Nothing woke: no saved record was handed over, no scene reference was checked.
        Assert.DoesNotContain(logged, m => m.StartsWith(RequiredReferences.Prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_nullable_scene_reference_is_required_resolved_or_says_why_it_is_optional()
    {
        var nullability = new NullabilityInfoContext();
        var unexplained = new List<string>();
        foreach (var type in Game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)))
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Private fields are the component's own state; the builder sets the others.
                if (f.IsPrivate || !IsSceneType(f.FieldType)) continue;
                if (nullability.Create(f).WriteState != NullabilityState.Nullable) continue;
                if (f.IsDefined(typeof(RequiredAttribute)) || f.IsDefined(typeof(ResolvedAttribute))) continue;
                if (f.GetCustomAttribute<OptionalAttribute>() is { } optional && !string.IsNullOrWhiteSpace(optional.Reason)) continue;
                unexplained.Add(type.Name + "." + f.Name);
            }
        Assert.True(unexplained.Count == 0, string.Join("\n", unexplained));
    }
}
