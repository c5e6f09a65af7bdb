/*
 * Pins down when behaviours get their lifecycle calls: waking, starting, the per-frame updates,
 * enabling, destruction, pause and failure. Most tests instantiate the small Tree template, whose
 * Recorder components write labelled entries such as "A.Awake" to the shared calls list, then step
 * the simulation and compare that list. Tests often clear it midway, so that only the calls of the
 * step in question are compared.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>
    /// A and B sit on the root in that order and C on its child, so the labels show both component
    /// order and parent before child. With rootActive false the whole tree starts asleep.
    /// </summary>
    private Template Tree(bool rootActive = true)
    {
        var root = new SceneObject("Root");
        root.AddComponent(new Recorder { Label = "A", Calls = calls });
        root.AddComponent(new Recorder { Label = "B", Calls = calls });
        var child = new SceneObject("Child");
        child.AddComponent(new Recorder { Label = "C", Calls = calls });
        root.Transform.AttachChildRaw(child.Transform);
        root.SetActiveRaw(rootActive);
        return new Template("tree", root);
    }

    /// <summary>Instantiates a template from inside its Update, once.</summary>
    private sealed class Spawner : Behaviour
    {
        public Template? What;
        public SceneObject? Made;

        protected override void Update()
        {
            // The check on Made keeps this to one copy however many frames run, and nothing
            // happens until a test has set What.
            if (Made == null && What != null) Made = Instantiate(What);
        }
    }

    [Fact]
    public void Instantiate_wakes_parent_before_children_and_steps_in_frame_order()
    {
        var sim = Frames.NewSimulation();
        sim.Scene.Instantiate(Tree());
        // Each behaviour gets Awake and OnEnable as a pair before the next one wakes, and all of
        // it happens inside Instantiate, without a step.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], calls);

        calls.Clear();
        sim.Step(0.02f); // exactly one fixed step
        // Each phase runs through all behaviours before the next phase begins.
        Assert.Equal(
        [
            "A.Start", "B.Start", "C.Start",
            "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
            "A.Update", "B.Update", "C.Update",
            "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
        ], calls);
    }

    [Fact]
    public void Object_made_during_a_frame_is_awake_at_once_and_starts_next_frame()
    {
        var sim = Frames.NewSimulation();
        var spawner = sim.Scene.CreateObject("Spawner").AddComponent<Spawner>();
        spawner.What = Tree();
        // The copy is made in the middle of this frame, so it wakes but gets no Start, Update or
        // LateUpdate yet.
        sim.Step(0.01f);
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], calls);
        Assert.True(spawner.Made.Live());

        calls.Clear();
        // Two steps of 0.01 add up to the 0.02 of one fixed step, which is why FixedUpdate follows
        // Start here and was absent from the first frame.
        sim.Step(0.01f);
        Assert.Equal(["A.Start", "B.Start", "C.Start", "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate"],
            calls.Take(6));
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_enable_calls_follow_real_changes_only()
    {
        var sim = Frames.NewSimulation();
        var root = sim.Scene.Instantiate(Tree(rootActive: false));
        sim.RunFrames(2);
        Assert.Empty(calls);
        Assert.False(root.Transform.GetChild(0).SceneObject.ActiveInHierarchy);

        root.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], calls);

        calls.Clear();
        // GetComponent returns the first match, which is A.
        var a = root.GetComponent<Recorder>()!;
        a.Enabled = true; // no change
        a.Enabled = false;
        a.Enabled = false; // no change
        // A is already disabled, so switching the object off and on reaches only B and C. A gets
        // its OnEnable when its own switch is turned on again.
        root.SetActive(false);
        root.SetActive(true);
        a.Enabled = true;
        Assert.Equal(
        [
            "A.OnDisable",
            "B.OnDisable", "C.OnDisable",
            "B.OnEnable", "C.OnEnable",
            "A.OnEnable",
        ], calls);
    }

    [Fact]
    public void Behaviour_disabled_before_its_first_frame_starts_when_enabled_again()
    {
        var sim = Frames.NewSimulation();
        var root = sim.Scene.Instantiate(Tree());
        var a = root.GetComponent<Recorder>()!;
        // A has already woken inside Instantiate, but its Start is still due. It has to wait
        // through the disabled frame and then come exactly once.
        a.Enabled = false;
        sim.Step(0.01f);
        Assert.DoesNotContain("A.Start", calls);
        a.Enabled = true;
        sim.Step(0.01f);
        Assert.Single(calls, "A.Start");
        Assert.Contains("A.Update", calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_children()
    {
        var sim = Frames.NewSimulation();
        var root = sim.Scene.Instantiate(Tree());
        var child = root.Transform.GetChild(0).SceneObject;
        // This frame gets the Start calls out of the way. At 0.001 a step, no fixed step falls
        // due, so no FixedUpdate appears in the list below.
        sim.Step(0.001f);
        calls.Clear();

        sim.Scene.Destroy(root);
        // Destroy only marks the object, and the mark covers its children at once. Both live
        // through one more full frame.
        Assert.False(root.IsDestroyed);
        Assert.True(child.IsDestroyPending);
        sim.Step(0.001f);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(root.GetComponent<Recorder>().Live());
        Assert.Empty(sim.Scene.Roots);
        // The last frame runs normally; then OnDisable goes to the whole tree before the first
        // OnDestroy.
        Assert.Equal(
        [
            "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
            "A.OnDisable", "B.OnDisable", "C.OnDisable", "A.OnDestroy", "B.OnDestroy", "C.OnDestroy",
        ], calls);

        calls.Clear();
        sim.RunFrames(2);
        Assert.Empty(calls);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time_and_a_destroyed_component_leaves_its_object()
    {
        var sim = Frames.NewSimulation();
        var root = sim.Scene.Instantiate(Tree());
        sim.Scene.Destroy(root, 0.5f);
        var b = root.GetComponents<Recorder>()[1];
        // Without a delay the component goes at the end of the next frame, while its object lives
        // on until its own time is up.
        sim.Scene.Destroy(b);
        sim.Step(0.1f);
        Assert.DoesNotContain(b, b.SceneObject.GetComponents<Recorder>());
        Assert.True(b.IsDestroyed);
        Assert.False(root.IsDestroyed);
        // Four steps of 0.1 make 0.4, short of the 0.5 delay. Two more make 0.6, clearly past it,
        // so the result does not hang on rounding at exactly 0.5.
        sim.RunFrames(3, 0.1f);
        Assert.False(root.IsDestroyed);
        sim.RunFrames(2, 0.1f);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_inactive_object_never_woke_and_gets_no_destroy_call()
    {
        var sim = Frames.NewSimulation();
        var root = sim.Scene.Instantiate(Tree(rootActive: false));
        sim.Scene.Destroy(root);
        sim.Step(0.01f);
        Assert.True(root.IsDestroyed);
        // OnDisable and OnDestroy answer an earlier wake-up, so a tree that never woke gets
        // neither.
        Assert.Empty(calls);
    }

    [Fact]
    public void Throwing_behaviour_is_logged_with_its_path_and_switched_off()
    {
        // Built directly, since a simulation from Frames.NewSimulation rethrows exceptions instead
        // of logging them.
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var log = new RecordingLogSink();
        sim.Log.AddSink(log);
        var obj = sim.Scene.CreateObject("Level");
        var child = sim.Scene.CreateObject("Enemy", obj.Transform);
        var bad = child.AddComponent(new Recorder { Label = "X", Calls = calls, ThrowInUpdate = true });
        // The first frame throws and switches the behaviour off, so the other two add no call,
        // exception or log entry.
        sim.RunFrames(3);
        Assert.False(bad.Enabled);
        Assert.Equal(1, sim.ExceptionCount);
        Assert.Equal(1, sim.Log.ErrorCount);
        Assert.Contains(log.Messages, m => m.StartsWith("update of Level/Enemy (Recorder) threw InvalidOperationException: boom"));
        Assert.Single(calls, "X.Update");
    }

    [Fact]
    public void Test_simulation_rethrows_instead()
    {
        var sim = Frames.NewSimulation();
        sim.Scene.CreateObject("Bad").AddComponent(new Recorder { ThrowInUpdate = true });
        // Assert.Throws needs the exact type, so the exception must come out of Step unwrapped.
        Assert.Throws<InvalidOperationException>(() => sim.Step(0.01f));
    }

    [Fact]
    public void Application_pause_reaches_awake_behaviours_only()
    {
        var sim = Frames.NewSimulation();
        sim.Scene.Instantiate(Tree());
        var sleeping = Tree(rootActive: false);
        // The label is changed on the template before it is copied, so a call that wrongly reached
        // the sleeping tree would show up as Z or as a second B or C.
        sleeping.Root.GetComponent<Recorder>()!.Label = "Z";
        sim.Scene.Instantiate(sleeping);
        calls.Clear();
        // Pause and resume are passed on inside the call itself, without a step.
        sim.SetApplicationPaused(true);
        sim.SetApplicationPaused(false);
        Assert.Equal(["A.Pause", "B.Pause", "C.Pause", "A.Resume", "B.Resume", "C.Resume"], calls);
    }

    [Fact]
    public void Find_by_type_skips_inactive_unless_asked_and_find_by_path()
    {
        var sim = Frames.NewSimulation();
        // The inactive tree is made first, so it is the first match as soon as inactive objects
        // are included, and the active one is found otherwise.
        var off = sim.Scene.Instantiate(Tree(rootActive: false));
        var on = sim.Scene.Instantiate(Tree());
        Assert.Same(on.GetComponent<Recorder>(), sim.Scene.FindFirst<Recorder>());
        Assert.Same(off.GetComponent<Recorder>(), sim.Scene.FindFirst<Recorder>(includeInactive: true));
        Assert.Equal(3, sim.Scene.FindAll<Recorder>().Count);
        // Three recorders per tree: one tree counts by default, both when inactive objects are
        // included.
        Assert.Equal(6, sim.Scene.FindAll<Recorder>(includeInactive: true).Count);
        Assert.Equal("Root/Child", sim.Scene.Find("Root/Child")!.Path);
        Assert.Null(sim.Scene.Find("Root/Nobody"));
    }
}
