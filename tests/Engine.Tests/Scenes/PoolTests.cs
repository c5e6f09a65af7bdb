/*
 * Checks that a copy made by InstantiatePooled and later destroyed goes back to its template's
 * pool and returns as the same object, with nothing of its earlier life on it. The tests destroy,
 * step the simulation and then look at PooledCount, so the destruction has been carried out by
 * then. Generation tells reuse from a new copy: it is 0 on a copy newly made and 1 after its first
 * return. Other tests cover copies that must not come back, because their tree changed or their
 * parent was destroyed, and a trigger that must fire again for a reused body.
 */
using System.Collections;
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Physics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Scenes;

public class PoolTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the list starts empty. Both
    /// recorders in Bullet write to it, which puts the calls of root and child in one order.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>A behaviour that wears every kind of state a life leaves behind.</summary>
    public sealed class Worn : Behaviour
    {
        public int Authored = 3;
        public float[] Numbers = [1f, 2f];
        [NonSerialized] public int Hits;
        [NonSerialized] public Vector3 LastSeen;
        [NonSerialized] public List<int>? Lazy;
        [NonSerialized] public int Ticks;
        [NonSerialized] public int Scheduled;

        public event Action? Hit;

        public void RaiseHit() => Hit?.Invoke();

        /// <summary>
        /// The loop has no end of its own, so Ticks would go on rising in the second life if the
        /// routine outlived the first.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Note() => Scheduled++;
    }

    /// <summary>
    /// The tree is joined with AttachChildRaw and never put in a scene. The values set here, such
    /// as layer 2, velocity 5 along z and the streak at -0.5, are the ones a reused copy is
    /// compared with.
    /// </summary>
    private Template Bullet()
    {
        var root = new SceneObject("Round") { Layer = 2 };
        root.AddComponent(new Rigidbody { Velocity = new Vector3(0, 0, 5) });
        root.AddComponent(new SphereCollider { Radius = 0.1f });
        root.AddComponent(new Worn());
        root.AddComponent(new Recorder { Label = "R", Calls = calls });
        var streak = new SceneObject("Streak");
        streak.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        streak.AddComponent(new Recorder { Label = "S", Calls = calls });
        root.Transform.AttachChildRaw(streak.Transform);
        return new Template("round", root);
    }

    [Fact]
    public void A_destroyed_pooled_copy_comes_back_as_a_fresh_one_and_its_old_life_reaches_nothing()
    {
        var sim = Frames.NewSimulation();
        var template = Bullet();
        var first = sim.Scene.InstantiatePooled(template, new Vector3(1, 0, 0), Quaternion.Identity);
        sim.Step(Frames.Sixtieth);

        // A life that changes everything it can and leaves work pending.
        var worn = first.GetComponent<Worn>()!;
        worn.Authored = 9;
        // Writes into the array rather than replacing it, so a reset that put back the same array
        // reference would still show 7 instead of 1.
        worn.Numbers[0] = 7f;
        worn.Hits = 4;
        worn.LastSeen = Vector3.One;
        worn.Lazy = [1];
        bool oldListenerCalled = false;
        worn.Hit += () => oldListenerCalled = true;
        worn.StartRoutine(worn.Tick());
        worn.Schedule("note", worn.Note, 0.5f);
        first.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        first.GetComponent<Recorder>()!.Enabled = false;
        first.Layer = 5;
        var streak = first.Transform.GetChild(0).SceneObject;
        streak.Transform.LocalPosition = new Vector3(4, 4, 4);
        streak.SetActive(false);
        // The delayed destruction is left pending while the immediate one ends the life. If it
        // stayed queued against the object, it would strike the second life after 2 seconds.
        sim.Scene.Destroy(first, 2f);
        sim.Scene.Destroy(first);
        sim.Step(Frames.Sixtieth);

        Assert.False(first.Live());
        Assert.Equal(1, sim.Scene.PooledCount(template));
        Assert.DoesNotContain(first, sim.Scene.Roots);
        // Drops what the first life logged, so the comparison below sees the calls of the second
        // life alone.
        calls.Clear();

        var second = sim.Scene.InstantiatePooled(template, new Vector3(-1, 0, 0), Quaternion.Identity);

        Assert.Same(first, second);
        Assert.Equal(1, second.Generation);
        Assert.Equal(0, sim.Scene.PooledCount(template));
        Assert.True(second.Live());
        // A component that already woke in its first life must wake again, parent before child,
        // and the root's recorder must be enabled again for its OnEnable to appear.
        Assert.Equal(["R.Awake", "R.OnEnable", "S.Awake", "S.OnEnable"], calls);
        Assert.Equal(2, second.Layer);
        Assert.Equal(new Vector3(-1, 0, 0), second.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 5), second.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(second.GetComponent<Recorder>()!.Enabled);
        Assert.True(streak.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -0.5f), streak.Transform.LocalPosition);
        var fresh = second.GetComponent<Worn>()!;
        Assert.Equal(3, fresh.Authored);
        Assert.Equal([1f, 2f], fresh.Numbers);
        Assert.Equal(0, fresh.Hits);
        Assert.Equal(Vector3.Zero, fresh.LastSeen);
        Assert.Null(fresh.Lazy);
        // Raises the event from the second life: a listener left from the first would set the
        // flag.
        fresh.RaiseHit();
        Assert.False(oldListenerCalled);

        // The old life's routine, scheduled call and delayed destruction are gone with it.
        calls.Clear();
        // The run has to outlast both the 0.5 second schedule and the 2 second destruction, or the
        // checks below would pass without showing that these were cancelled.
        sim.RunFrames(150);
        Assert.True(second.Live());
        Assert.Equal(0, fresh.Ticks);
        Assert.Equal(0, fresh.Scheduled);
        // Start is not among the calls made by InstantiatePooled itself. It comes with the first
        // frame, and comes again although this component had started in its first life.
        Assert.Equal("R.Start", calls[0]);
    }

    [Fact]
    public void A_copy_whose_tree_changed_in_its_life_is_let_go_and_the_next_one_is_made_anew()
    {
        var sim = Frames.NewSimulation();
        var template = Bullet();
        var grown = sim.Scene.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        // One copy gains a component and the other loses its child, so both kinds of mismatch with
        // the template are tried. The step after that carries out the child's destruction before
        // the copies themselves are destroyed.
        grown.AddComponent(new BoxCollider());
        var cut = sim.Scene.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        sim.Scene.Destroy(cut.Transform.GetChild(0).SceneObject);
        sim.Step(Frames.Sixtieth);
        sim.Scene.Destroy(grown);
        sim.Scene.Destroy(cut);
        sim.Step(Frames.Sixtieth);

        Assert.Equal(0, sim.Scene.PooledCount(template));
        var next = sim.Scene.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(grown, next);
        Assert.NotSame(cut, next);
        Assert.Equal(0, next.Generation);

        // One changed by a reference kept past its end, while it waited, is let go too.
        sim.Scene.Destroy(next);
        sim.Step(Frames.Sixtieth);
        Assert.Equal(1, sim.Scene.PooledCount(template));
        // The count was 1 just before this, so the change reaches a copy already accepted into the
        // pool. The tree must therefore be checked when a copy is taken out as well as when it is
        // put in.
        next.AddComponent(new BoxCollider());
        var after = sim.Scene.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(next, after);
        Assert.Equal(template.Root.Components.Count, after.Components.Count);
    }

    [Fact]
    public void A_copy_destroyed_with_its_parent_goes_for_good_and_only_dormant_trees_are_pooled()
    {
        var sim = Frames.NewSimulation();
        var template = Bullet();
        var level = sim.Scene.CreateObject("Level");
        sim.Scene.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity, level.Transform);
        sim.Scene.Destroy(level);
        sim.Step(Frames.Sixtieth);
        Assert.Equal(0, sim.Scene.PooledCount(template));

        var live = sim.Scene.Instantiate(template);
        // A component handed over as the thing to copy must belong to a dormant tree; this one was
        // instantiated into the scene, so the call is refused.
        var error = Assert.Throws<InvalidOperationException>(() =>
            sim.Scene.InstantiatePooled(live.GetComponent<Worn>()!, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("is live", error.Message);
    }

    [Fact]
    public void A_copy_that_comes_back_into_the_trigger_it_left_enters_it_again()
    {
        var f = new PhysicsFixture();
        var gate = f.Ball("Gate", Vector3.Zero, 1f, trigger: true);
        var seen = PhysicsFixture.Watch(gate);
        var root = new SceneObject("Round");
        root.AddComponent(new SphereCollider { Radius = 0.1f });
        root.AddComponent(new Rigidbody());
        var template = new Template("round", root);

        for (int life = 0; life < 3; life++)
        {
            // The round is placed at x = 0, 0.2 and 0.4, each inside the gate's radius of 1.
            // Generation equal to life proves it is one object throughout, so a contact remembered
            // from an earlier life would swallow an enter and leave fewer than three.
            var round = f.Sim.Scene.InstantiatePooled(template, new Vector3(0.2f * life, 0, 0), Quaternion.Identity);
            Assert.Equal(life, round.Generation);
            f.Sim.Step(0.02f);
            f.Sim.Step(0.02f);
            f.Sim.Scene.Destroy(round);
            f.Sim.Step(0.02f);
        }

        Assert.Equal(["Round", "Round", "Round"], seen.Triggers);
    }
}
