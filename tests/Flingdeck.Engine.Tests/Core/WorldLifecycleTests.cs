/*
 * Checks when a World calls its components' lifecycle methods, and how coroutines, destruction,
 * cloning, faults and awaits fit into its frames. Each test takes a fresh world, host and journal
 * from NewWorld, builds objects inside LoadScene, then runs frames with host.Step. Probes append
 * entries such as "a:Awake" to the journal they were given, so one list shows the order across
 * objects. Tests clear the journal between phases to compare only the calls of the next one.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Hosting;

namespace Flingdeck.Engine.Tests.Core;

public class WorldLifecycleTests
{
    /// <summary>
    /// The host advances game time by 0.1 s a frame, which the coroutine test counts on. The
    /// journal is not connected to anything yet: a test must assign it to each probe.
    /// </summary>
    private static (World world, HeadlessHost host, List<string> journal) NewWorld()
    {
        var world = new World(new WorldServices { log = new Log { writeToStderr = false } });
        return (world, new HeadlessHost(world, 0.1f), new List<string>());
    }

    [Fact]
    public void Every_object_wakes_before_any_starts_and_start_precedes_update()
    {
        var (world, host, journal) = NewWorld();
        world.LoadScene(() =>
        {
            var a = world.CreateObject("a");
            // Journal and tag are assigned after AddComponent. That is early enough only because
            // waking is held back until the build action has ended.
            a.AddComponent<Probe>().journal = journal; a.GetComponent<Probe>()!.tag = "a";
            var b = world.CreateObject("b", a);
            var pb = b.AddComponent<Probe>(); pb.journal = journal; pb.tag = "b";
        });
        // Waking goes object by object, parent first: an object gets Awake and OnEnable together
        // before the next one gets its Awake.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], journal);
        journal.Clear();
        host.Step();
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update"], journal);
    }

    [Fact]
    public void Execution_order_decides_first_frame_steps_then_creation_order()
    {
        var (world, host, journal) = NewWorld();
        world.LoadScene(() =>
        {
            // Early and late probes alternate, so creation order alone would give late1, early1,
            // late2, early2. The expected list needs both rules: early ones first, then creation
            // order within each group.
            foreach (var (tag, early) in new[] { ("late1", false), ("early1", true), ("late2", false), ("early2", true) })
            {
                Probe p = early ? world.CreateObject(tag).AddComponent<EarlyProbe>() : world.CreateObject(tag).AddComponent<Probe>();
                p.journal = journal; p.tag = tag;
            }
        });
        journal.Clear();
        host.Step();
        Assert.Equal(["early1:Start", "early2:Start", "late1:Start", "late2:Start"], journal.Where(j => j.EndsWith(":Start")));
    }

    [Fact]
    public void Start_and_Update_of_their_own_or_inherited_reach_components_activated_later_and_others_are_passed_by()
    {
        var (world, host, journal) = NewWorld();
        GameObject panel = null!;
        world.LoadScene(() =>
        {
            panel = world.CreateObject("panel");
            var inner = world.CreateObject("inner", panel);
            inner.AddComponent<StartOnlyProbe>().journal = journal;
            inner.AddComponent<UpdateOnlyProbe>().journal = journal;
            inner.AddComponent<QuietProbe>();
            // Added last to the object, yet expected to start first, because its execution order
            // outranks the order of adding.
            var early = inner.AddComponent<EarlyProbe>();
            (early.journal, early.tag) = (journal, "inherited");
            panel.SetActive(false);
        });
        host.Step(3);
        // Wake entries are dropped, so the test takes no stand on whether the inactive panel woke.
        // It claims only that three frames brought no Start or Update.
        journal.RemoveAll(j => j.EndsWith(":Awake", StringComparison.Ordinal) || j.EndsWith(":OnEnable", StringComparison.Ordinal));
        Assert.Empty(journal);
        panel.SetActive(true);
        journal.Clear();
        host.Step(2);
        // The first frame gives the first four entries, the second frame the last two. Start
        // follows execution order, while Update here follows the order of adding, so UpdateOnly
        // comes before the early probe. QuietProbe adds nothing.
        Assert.Equal(["inherited:Start", "StartOnly", "UpdateOnly", "inherited:Update", "UpdateOnly", "inherited:Update"], journal);
    }

    [Fact]
    public void Settings_set_during_scene_build_are_visible_at_wake()
    {
        var (world, _, journal) = NewWorld();
        world.LoadScene(() =>
        {
            var p = world.CreateObject("x").AddComponent<Probe>();
            // If Awake ran inside AddComponent, the probe would have neither tag nor journal at
            // that point and this entry could not appear.
            p.tag = "configured";
            p.journal = journal;
        });
        Assert.Contains("configured:Awake", journal);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_with_parent()
    {
        var (world, host, journal) = NewWorld();
        GameObject parent = null!, child = null!;
        world.LoadScene(() =>
        {
            parent = world.CreateObject("p");
            child = world.CreateObject("c", parent);
            var p = child.AddComponent<Probe>(); p.journal = journal; p.tag = "c";
            // Switched off before the build action ends, so the probe misses the scene's waking
            // and stays silent through the first frame.
            child.SetActive(false);
        });
        host.Step();
        Assert.Empty(journal);
        child.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], journal);
        host.Step();
        parent.SetActive(false);
        // Only the last entry is compared, since the frame just run also journalled after the wake
        // calls.
        Assert.Equal("c:OnDisable", journal[^1]);
        // The child's own flag stays set when the parent goes inactive; only the combined state
        // changes.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Coroutines_wait_game_time_and_end_with_their_object()
    {
        var (world, host, _) = NewWorld();
        WaitingProbe probe = null!;
        world.LoadScene(() => probe = world.CreateObject("w").AddComponent<WaitingProbe>());
        host.Step();
        double started = world.time.timeAsDouble;
        probe.StartCoroutine(probe.WaitTwice(1f));
        // Nine frames make 0.9 s, short of the 1 s wait; two more make 1.1 s. The range below
        // allows for rounding of the summed 0.1 steps, which may push the resume from the tenth
        // frame to the eleventh.
        host.Step(9);
        Assert.Empty(probe.resumedAt);
        host.Step(2);
        Assert.Single(probe.resumedAt);
        Assert.InRange(probe.resumedAt[0] - started, 1.0 - 1e-6, 1.1 + 1e-6);
        // Deactivation ends the coroutine for good. After reactivation, three seconds would be
        // ample for another one-second wait, yet no second resume is recorded.
        probe.gameObject.SetActive(false);
        probe.gameObject.SetActive(true);
        host.StepSeconds(3);
        Assert.Single(probe.resumedAt);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var (world, host, journal) = NewWorld();
        GameObject victim = null!;
        world.LoadScene(() =>
        {
            victim = world.CreateObject("v");
            var p = victim.AddComponent<Probe>(); p.journal = journal; p.tag = "v";
            var child = world.CreateObject("vc", victim);
            var pc = child.AddComponent<Probe>(); pc.journal = journal; pc.tag = "vc";
        });
        host.Step();
        world.Destroy(victim);
        Assert.False(victim.IsDestroyed);
        Assert.Contains(victim, world.Roots);
        journal.Clear();
        host.Step();
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, world.Roots);
        // The victim and its child still get their Update in the frame that removes them. Teardown
        // then runs child first, each object finishing OnDisable and OnDestroy before its parent
        // begins.
        Assert.Equal(["v:Update", "vc:Update", "vc:OnDisable", "vc:OnDestroy", "v:OnDisable", "v:OnDestroy"], journal);
    }

    [Fact]
    public void Instantiate_copies_public_fields_lists_included_and_repoints_internal_references()
    {
        var (world, host, journal) = NewWorld();
        GameObject template = null!, outsider = null!;
        world.LoadScene(() =>
        {
            outsider = world.CreateObject("outsider");
            template = world.CreateObject("template");
            var inner = world.CreateObject("inner", template);
            var a = template.AddComponent<Probe>();
            var b = inner.AddComponent<Probe>();
            // These two references point inside the template and must lead to the copy's own inner
            // object and probe. The next one points outside and must stay as it is.
            a.tag = "copy"; a.journal = journal; a.target = inner; a.partner = b;
            b.target = outsider;
            template.SetActive(false);
        });
        var copy = world.Instantiate(template, outsider);
        Assert.False(copy.activeSelf);
        copy.SetActive(true);
        var ca = copy.GetComponent<Probe>()!;
        var cinner = copy.Find("inner")!;
        Assert.Equal("copy", ca.tag);
        Assert.Same(cinner, ca.target);
        Assert.Same(cinner.GetComponent<Probe>(), ca.partner);
        Assert.Same(outsider, cinner.GetComponent<Probe>()!.target);
        // The list is copied too, so the copy journals into its own. It began empty because the
        // inactive template never woke, hence the exact match below.
        Assert.NotSame(journal, ca.journal);
        Assert.Equal(["copy:Awake", "copy:OnEnable"], ca.journal);
        Assert.Same(outsider, copy.parent);
        host.Step();
        Assert.Contains("copy:Start", ca.journal!);
        Assert.DoesNotContain("copy:Start", journal);
        Assert.Same(template.Find("inner"), template.GetComponent<Probe>()!.target);
    }

    [Fact]
    public void A_faulty_component_is_logged_and_the_frame_goes_on()
    {
        var (world, host, journal) = NewWorld();
        var errors = new List<string>();
        world.log.MessageLogged += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        ThrowingProbe bad = null!;
        world.LoadScene(() =>
        {
            bad = world.CreateObject("bad").AddComponent<ThrowingProbe>();
            var p = world.CreateObject("good").AddComponent<Probe>(); p.journal = journal; p.tag = "good";
        });
        host.Step(3);
        // Three updates show that a throwing component is not switched off, and three errors that
        // each throw is logged once. The bad object is created first, so its throw comes before
        // the good one's Update.
        Assert.Equal(3, bad.updates);
        Assert.Equal(3, journal.Count(j => j == "good:Update"));
        Assert.Equal(3, errors.Count);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Awaits_resume_on_the_frame_loop_thread()
    {
        var (world, host, _) = NewWorld();
        world.LoadScene(() => world.CreateObject("x"));
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var tcs = new TaskCompletionSource();
        async Task Body()
        {
            // The await must really suspend and finish on a pool thread; otherwise the thread
            // comparison would prove nothing.
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            tcs.SetResult();
        }
        // Start the async body inside a frame so it captures the frame loop's context.
        var starter = world.CreateObject("starter").AddComponent<LambdaComponent>();
        // The delegate clears itself before starting the body, so later frames don't start it
        // again.
        starter.onUpdate = () => { starter.onUpdate = null; _ = Body(); };
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Frames must keep running, because the continuation is carried out by the frame loop. The
        // deadline turns a lost continuation into a failed assertion instead of a hang.
        while (!tcs.Task.IsCompleted && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.True(tcs.Task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
    }
}

/// <summary>
/// Runs a delegate on every Update. The delegate may set onUpdate to null while it runs, since the
/// value has already been read for the call.
/// </summary>
public sealed class LambdaComponent : Component
{
    public Action? onUpdate;
    public override void Update() => onUpdate?.Invoke();
}
