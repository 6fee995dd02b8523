/*
 * Exercises how a World fills fields marked `[Resolved]` with components that implement
 * IRegistered. Clockwork and ChurchBell are the systems, each registered under the type its
 * RegisteredAs returns. Ringer and LoudRinger are the users: Awake copies what the fields held, so
 * a test can tell afterwards that they were filled before waking. Each test builds its own world,
 * so registrations don't carry over. Two moments are covered: a scene load, which resolves once
 * its callback has attached everything, and a change to a running scene, which resolves on the
 * spot.
 */
using Flingdeck.Engine;

namespace Flingdeck.Engine.Tests.Core;

/// <summary>A system the registry holds under its own type.</summary>
public class Clockwork : Component, IRegistered
{
    public Type RegisteredAs => typeof(Clockwork);
}

/// <summary>A second system, registered under a base class it is reached by.</summary>
public abstract class Bell : Component;
public sealed class ChurchBell : Bell, IRegistered
{
    /// <summary>
    /// The abstract base is the key, so a field of type Bell finds this ChurchBell.
    /// </summary>
    public Type RegisteredAs => typeof(Bell);
}

/// <summary>Uses both systems and notes what it saw when it woke.</summary>
public class Ringer : Component
{
    /// <summary>
    /// Private, yet it must be filled on a LoudRinger too. Reflection on a derived type doesn't
    /// return a base's private fields, so they have to be looked up on the base itself.
    /// </summary>
    [Resolved] private Clockwork clockwork = null!;
    [Resolved] protected Bell bell = null!;
    public Clockwork? sawClockwork;
    public Bell? sawBell;

    /// <summary>
    /// Takes a copy at the moment of waking; reading the resolved fields later could not show
    /// whether they were filled in time.
    /// </summary>
    public override void Awake() { sawClockwork = clockwork; sawBell = bell; }
}

/// <summary>Inherits the base's fields and adds one.</summary>
public sealed class LoudRinger : Ringer
{
    /// <summary>
    /// Asks for the same type as the base's private field, so one object has two fields to fill
    /// with one system.
    /// </summary>
    [Resolved] private Clockwork second = null!;
    public Clockwork Second => second;
}

public sealed class DependenciesTests
{
    private static World NewWorld() => new(new WorldServices { log = new Log { writeToStderr = false } });

    [Fact]
    public void The_load_fills_every_resolved_field_before_the_first_awake_wherever_the_systems_were_attached()
    {
        var w = NewWorld();
        Ringer early = null!, late = null!, closed = null!;
        Clockwork clock = null!;
        Bell bell = null!;
        // Early is attached before Clock and Tower exist, so filling it at AddComponent would
        // fail. The asserts hold only if resolving and waking wait for the callback to end.
        w.LoadScene(() =>
        {
            // A user attached before the systems it needs, one after them, and one on a switched-off object.
            early = w.CreateObject("Early").AddComponent<LoudRinger>();
            clock = w.CreateObject("Clock").AddComponent<Clockwork>();
            bell = w.CreateObject("Tower").AddComponent<ChurchBell>();
            late = w.CreateObject("Late").AddComponent<Ringer>();
            var panel = w.CreateObject("Panel");
            panel.SetActive(false);
            closed = panel.AddComponent<Ringer>();
        });
        foreach (var r in new[] { early, late })
        {
            Assert.Same(clock, r.sawClockwork);
            Assert.Same(bell, r.sawBell);
        }
        Assert.Same(clock, ((LoudRinger)early).Second);
        // Switching the panel on is what wakes this Ringer, so its copy is read only after that.
        closed.gameObject.SetActive(true);
        Assert.Same(bell, closed.sawBell);
        Assert.Same(clock, w.Registered<Clockwork>());
        Assert.Same(bell, w.Registered<Bell>());
    }

    [Fact]
    public void A_load_with_missing_systems_throws_once_naming_every_field_and_wakes_nothing()
    {
        var w = NewWorld();
        var journal = new List<string>();
        // No Clockwork is attached, but a Bell is, so only the two Clockwork fields of LoudRinger
        // are missing.
        var error = Assert.Throws<MissingDependenciesException>(() => w.LoadScene(() =>
        {
            var root = w.CreateObject("Root");
            w.CreateObject("Tower").AddComponent<ChurchBell>();
            w.CreateObject("Hand", root).AddComponent<LoudRinger>();
            var probe = root.AddComponent<Probe>();
            probe.journal = journal;
            probe.tag = "probe";
        }));
        // Both faults are gathered before the throw. Each entry gives the object's path, the
        // component's own type (LoudRinger, even for the field declared in Ringer), the field and
        // the wanted type, with the base's field first.
        Assert.Equal(["'Root/Hand' LoudRinger.clockwork: Clockwork", "'Root/Hand' LoudRinger.second: Clockwork"], error.Missing);
        Assert.StartsWith(MissingDependenciesException.Prefix, error.Message, StringComparison.Ordinal);
        Assert.Contains("'Root/Hand' LoudRinger.second: Clockwork", error.Message, StringComparison.Ordinal);
        // The probe sits on another object and isn't among the missing, so an empty journal shows
        // that one component's missing system stops the others from waking too.
        Assert.Empty(journal);
    }

    [Fact]
    public void Copies_and_components_added_to_a_running_scene_are_filled_before_they_wake()
    {
        var w = NewWorld();
        GameObject template = null!;
        Clockwork clock = null!;
        w.LoadScene(() =>
        {
            clock = w.CreateObject("Clock").AddComponent<Clockwork>();
            w.CreateObject("Tower").AddComponent<ChurchBell>();
            template = w.CreateObject("Template");
            template.SetActive(false);
            template.AddComponent<Ringer>();
        });
        // The template is switched off, so its copy is woken by SetActive, and the copy's own
        // fields must be filled by then.
        var copy = w.Instantiate(template);
        copy.SetActive(true);
        Assert.Same(clock, copy.GetComponent<Ringer>()!.sawClockwork);
        // With the scene running, AddComponent fills and wakes before it returns, so the copy can
        // be read straight away.
        var added = w.CreateObject("Added").AddComponent<Ringer>();
        Assert.Same(clock, added.sawClockwork);
    }

    [Fact]
    public void A_destroyed_system_is_no_longer_handed_out_and_a_second_of_a_type_does_not_replace_the_first()
    {
        var w = NewWorld();
        Clockwork first = null!;
        w.LoadScene(() =>
        {
            first = w.CreateObject("First").AddComponent<Clockwork>();
            // A duplicate is attached without an error, but the registry goes on answering with
            // the first.
            w.CreateObject("Second").AddComponent<Clockwork>();
            w.CreateObject("Tower").AddComponent<ChurchBell>();
        });
        Assert.Same(first, w.Registered<Clockwork>());
        w.DestroyImmediate(first.gameObject);
        // The second Clockwork is still alive here but doesn't move up: once the first is gone,
        // the type has no registered system.
        Assert.Null(w.Registered<Clockwork>());
        // Outside a load the exception comes from AddComponent itself. The Bell is still
        // registered, so only the clockwork field is named.
        var error = Assert.Throws<MissingDependenciesException>(() => w.CreateObject("Late").AddComponent<Ringer>());
        Assert.Equal(["'Late' Ringer.clockwork: Clockwork"], error.Missing);
    }
}
