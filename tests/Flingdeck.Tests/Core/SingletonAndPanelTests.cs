/*
 * Checks how singletons are found, created and refused per world, and how panels show and hide,
 * using real worlds stepped frame by frame by a headless host. The small subclasses at the top
 * make the base types usable: one logs its life-cycle calls, another ties a panel to a transition.
 * NewWorld and NewPanel give a test its own world, so instances and warnings do not carry over
 * between worlds. A test loads a scene, acts on it, steps the host, then checks state, because
 * several effects only appear in a later frame.
 */
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Hosting;

namespace Flingdeck.Tests.Core;

public sealed class AlphaSystem : Singleton<AlphaSystem>
{
    /// <summary>
    /// Tells instances apart: one placed by a test can carry a non-zero value, while one created on
    /// demand keeps 0.
    /// </summary>
    public int setting;
    public readonly List<string> calls = new();
    public override void OnStart() { base.OnStart(); calls.Add("start"); }
    public override void OnUpdate() { base.OnUpdate(); calls.Add("update"); }
}

public sealed class BetaSystem : Singleton<BetaSystem>;

public sealed class TestCustomPanel : UICustomGameObjectPanel<TestCustomPanel>
{
    /// <summary>
    /// Show works without a transition, but Hide needs one, so set this before hiding the panel.
    /// </summary>
    public AnimationTransition? transition;
    public override void Show() { base.Show(); transition?.TransitionIn(); }
    /// <summary>
    /// The base Hide runs only as the closing transition's callback, so the panel stays active
    /// while the clip plays. A transition started meanwhile drops that callback, and the panel then
    /// stays shown.
    /// </summary>
    public override void Hide() => transition!.TransitionOut(() => base.Hide());
}

public sealed class TestObjectPanel : UIGameObjectPanel<TestObjectPanel>;

public class SingletonTests
{
    /// <summary>
    /// The returned list is filled live by the log handler, so a test can read it after any later
    /// look-up. Only messages of warning level are kept.
    /// </summary>
    private static (World, HeadlessHost, List<string>) NewWorld()
    {
        var log = new Log { writeToStderr = false };
        var warnings = new List<string>();
        log.MessageLogged += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        var w = new World(new WorldServices { log = log });
        return (w, new HeadlessHost(w), warnings);
    }

    [Fact]
    public void An_instance_in_the_scene_is_found_and_nothing_is_created()
    {
        var (w, host, _) = NewWorld();
        AlphaSystem placed = null!;
        w.LoadScene(() => { placed = w.CreateObject("Alpha").AddComponent<AlphaSystem>(); placed.setting = 7; });
        Assert.Same(placed, AlphaSystem.Instance);
        // The placed object is still the only root, so the look-up added nothing to the scene.
        Assert.Single(w.Roots);
        host.Step(2);
        Assert.Equal(["start", "update", "update"], placed.calls);
    }

    [Fact]
    public void Without_one_exactly_one_is_created_and_named_after_the_type_with_one_warning()
    {
        var (w, _, warnings) = NewWorld();
        // This component is switched off while the scene is still being built, so it must not
        // count as the instance. Its 5 against the 0 checked below shows that a new one was made,
        // and the two roots are "off" and the created object.
        w.LoadScene(() => { var off = w.CreateObject("off"); off.AddComponent<AlphaSystem>().setting = 5; off.SetActive(false); });
        var first = AlphaSystem.Instance!;
        Assert.Same(first, AlphaSystem.Instance);
        Assert.Same(first, Singleton<AlphaSystem>.In(w));
        Assert.Equal("AlphaSystem (Singleton)", first.gameObject.name);
        Assert.True(first.gameObject.dontDestroyOnLoad);
        Assert.Equal(0, first.setting);
        Assert.Equal(2, w.Roots.Count);
        // Three look-ups have happened by now, yet only the one that created the instance warned.
        Assert.Equal([Singleton<AlphaSystem>.OnDemandWarning(typeof(AlphaSystem))], warnings);
        Assert.Contains("'AlphaSystem'", warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_optional_look_up_never_creates_one()
    {
        var (w, _, warnings) = NewWorld();
        w.LoadScene(() => w.CreateObject("empty"));
        Assert.Null(Singleton<AlphaSystem>.Existing(w));
        Assert.Single(w.Roots);
        Assert.Empty(warnings);
    }

    [Fact]
    public void After_destruction_or_quit_the_type_returns_null_with_a_warning_every_time()
    {
        var (w, host, warnings) = NewWorld();
        w.LoadScene(() => { w.CreateObject("a").AddComponent<AlphaSystem>(); w.CreateObject("b").AddComponent<BetaSystem>(); });
        w.Destroy(AlphaSystem.Instance!.gameObject);
        // The look-ups below see the world one frame after Destroy, not within the same frame.
        host.Step();
        Assert.Null(AlphaSystem.Instance);
        Assert.Null(AlphaSystem.Instance);
        Assert.Equal(2, warnings.Count(m => m == "[Singleton] Instance 'AlphaSystem' already destroyed. Returning null."));
        // Destruction is remembered per type, so losing one singleton leaves the other available
        // until the world quits.
        Assert.NotNull(BetaSystem.Instance);
        w.Quit();
        Assert.Null(BetaSystem.Instance);
    }

    [Fact]
    public void Each_world_keeps_its_own_instance_and_making_a_world_does_not_take_over_the_thread()
    {
        var (w1, _, _) = NewWorld();
        AlphaSystem placed = null!;
        w1.LoadScene(() => placed = w1.CreateObject("Alpha").AddComponent<AlphaSystem>());
        var (w2, _, warnings2) = NewWorld();
        Assert.Same(placed, AlphaSystem.Instance);
        Assert.Same(placed, Singleton<AlphaSystem>.In(w1));
        var a2 = Singleton<AlphaSystem>.In(w2);
        Assert.NotSame(placed, a2);
        Assert.Same(a2, Singleton<AlphaSystem>.In(w2));
        // The second look-up in this world finds the instance made by the first, so it adds no
        // warning.
        Assert.Single(warnings2);
        Assert.Same(placed, Singleton<AlphaSystem>.In(w1));
    }

    [Fact]
    public void An_instance_registers_in_its_world_when_it_wakes_and_the_first_one_awake_stays()
    {
        var (w, _, _) = NewWorld();
        AlphaSystem first = null!;
        w.LoadScene(() => first = w.CreateObject("first").AddComponent<AlphaSystem>());
        var second = w.CreateObject("second").AddComponent<AlphaSystem>();
        // Switched off after it woke, the registered instance is still the one handed out.
        first.gameObject.SetActive(false);
        Assert.Same(first, Singleton<AlphaSystem>.In(w));
        Assert.NotSame(first, second);
    }
}

public class PanelTests
{
    /// <summary>
    /// In seconds. NewPanel steps the host by 0.1 s, so a clip spans five frames, and the step
    /// counts in the tests below depend on both numbers.
    /// </summary>
    private const float ClipLength = 0.5f;

    /// <summary>
    /// The panel's content is a separate object that starts inactive, and one frame has already run
    /// when this returns. The last item is an empty list for a test's callbacks to write to.
    /// </summary>
    private static (World w, HeadlessHost host, TestCustomPanel panel, GameObject content, List<string> done) NewPanel()
    {
        var w = new World(new WorldServices { log = new Log { writeToStderr = false } });
        var host = new HeadlessHost(w, 0.1f);
        TestCustomPanel panel = null!;
        GameObject content = null!;
        w.LoadScene(() =>
        {
            var holder = w.CreateObject("PanelHolder");
            panel = holder.AddComponent<TestCustomPanel>();
            content = w.CreateObject("Content");
            content.SetActive(false);
            panel.panel = content;
            var tObj = w.CreateObject("Transition");
            var player = tObj.AddComponent<AnimationPlayer>();
            player.clips.Add(new AnimationClip("in", ClipLength));
            player.clips.Add(new AnimationClip("out", ClipLength));
            var tr = tObj.AddComponent<AnimationTransition>();
            tr.transitionInClip = player.clips[0];
            tr.transitionOutClip = player.clips[1];
            panel.transition = tr;
        });
        host.Step();
        return (w, host, panel, content, new List<string>());
    }

    [Fact]
    public void Show_applies_at_once_and_toggle_or_hide_follow_in_the_next_frame()
    {
        var (_, host, panel, content, _) = NewPanel();
        panel.Show();
        Assert.True(content.activeSelf);
        panel.Toggle();
        // The panel's own state flips at once, while the content object follows only in the next
        // step.
        Assert.False(panel.IsActive());
        Assert.True(content.activeSelf);
        host.Step();
        Assert.False(content.activeSelf);
    }

    [Fact]
    public void Hide_keeps_the_panel_visible_for_the_closing_clip_then_hides_it()
    {
        var (_, host, panel, content, _) = NewPanel();
        panel.Show();
        host.Step();
        panel.Hide();
        // Three steps make 0.3 s, still inside the 0.5 s clip. Four more make 0.7 s, past its end,
        // so the callback has run.
        host.Step(3);
        Assert.True(panel.IsActive());
        Assert.True(content.activeSelf);
        host.Step(4);
        Assert.False(panel.IsActive());
        host.Step();
        Assert.False(content.activeSelf);
    }

    [Fact]
    public void Showing_during_the_closing_transition_cancels_its_callback()
    {
        var (_, host, panel, content, _) = NewPanel();
        panel.Show();
        host.Step();
        panel.Hide();
        // Shown again 0.2 s into the closing clip. The 20 steps after that cover 2 s, well beyond
        // the moment the dropped callback would have hidden the panel.
        host.Step(2);
        panel.Show();
        host.Step(20);
        Assert.True(panel.IsActive());
        Assert.True(content.activeSelf);
    }

    [Fact]
    public void Only_the_newest_transition_calls_back_one_clip_length_after_it_started()
    {
        var (w, host, panel, _, done) = NewPanel();
        var tr = panel.transition!;
        tr.TransitionIn(() => done.Add("first"));
        host.Step(2);
        double secondAt = w.time.timeAsDouble;
        // The entry records the time since the second start. The first transition began 0.2 s
        // earlier, so a clock that was not restarted would give 0.3 instead of 0.5. One decimal
        // hides rounding in the summed frame times.
        tr.TransitionIn(() => done.Add("second@" + (w.time.timeAsDouble - secondAt).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(done);
        host.Step(10);
        Assert.Equal(["second@0.5"], done);
    }

    [Fact]
    public void A_game_object_panel_shows_its_first_child_exactly_while_active()
    {
        var w = new World(new WorldServices { log = new Log { writeToStderr = false } });
        var host = new HeadlessHost(w);
        TestObjectPanel p = null!;
        GameObject child = null!;
        w.LoadScene(() =>
        {
            var o = w.CreateObject("menu");
            p = o.AddComponent<TestObjectPanel>();
            child = w.CreateObject("content", o);
            // A second child makes the check on p.obj meaningful: the panel must pick the first
            // one.
            w.CreateObject("second", o);
        });
        host.Step();
        Assert.Same(child, p.obj);
        // The builder never switched the child off, so the panel did it during the first step.
        Assert.False(child.activeSelf);
        p.Show();
        host.Step();
        Assert.True(child.activeSelf);
    }
}
