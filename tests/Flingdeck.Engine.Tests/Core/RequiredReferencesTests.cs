/*
 * Checks that fields marked Required are reported when a scene leaves them empty. The first test
 * reads the errors logged by LoadScene itself, the second asks RequiredReferences.FindMissing
 * directly, before and after an object is destroyed. Wired is the component both use, with single
 * references, a list and an unmarked field.
 */
using Flingdeck.Engine;

namespace Flingdeck.Engine.Tests.Core;

public sealed class Wired : Component
{
    [Required] public GameObject? target;
    [Required] public Wired? partner;
    [Required] public List<GameObject> items = new();
    [Required] public string label = "";
    // Optional: never reported.
    public GameObject? extra;
}

public sealed class RequiredReferencesTests
{
    [Fact]
    public void Each_required_reference_left_empty_after_a_scene_load_is_logged_once_naming_object_component_and_field()
    {
        var errors = new List<string>();
        var log = new Log { writeToStderr = false };
        log.MessageLogged += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var w = new World(new WorldServices { log = log });
        w.LoadScene(() =>
        {
            var root = w.CreateObject("Root");
            var full = root.AddComponent<Wired>();
            full.target = root;
            // A component may refer to itself; that counts as set.
            full.partner = full;
            full.items.Add(root);
            // Switched-off objects (templates, closed panels) are checked too.
            var template = w.CreateObject("Template", root);
            template.SetActive(false);
            // Only partner is filled in here, so a null target and an empty items list give the
            // two messages below, in the order of the fields.
            var half = template.AddComponent<Wired>();
            half.partner = full;
        });

        Assert.Equal(
        [
            RequiredReferences.Prefix + "'Root/Template' Wired.target is not set.",
            RequiredReferences.Prefix + "'Root/Template' Wired.items is not set.",
        ], errors);
        Assert.Empty(RequiredReferences.FindMissing(new World()));
    }

    [Fact]
    public void A_reference_to_a_destroyed_object_counts_as_missing()
    {
        var w = new World(new WorldServices { log = new Log { writeToStderr = false } });
        Wired wired = null!;
        w.LoadScene(() =>
        {
            wired = w.CreateObject("A").AddComponent<Wired>();
            wired.partner = wired;
            wired.items.Add(wired.gameObject);
            wired.target = w.CreateObject("Gone");
        });
        // Nothing is missing yet, so the message below can come only from the destruction.
        Assert.Empty(RequiredReferences.FindMissing(w));
        // The field itself is not cleared: it still refers to the destroyed object, and a plain
        // null test on the reference would not notice.
        w.DestroyImmediate(wired.target!);
        Assert.Equal(["'A' Wired.target is not set."], RequiredReferences.FindMissing(w));
    }
}
