/*
 * Checks what Instantiate carries from a template or a live object into a copy. Gun builds a small
 * tree whose components refer to each other, to parts of the tree and to things outside it, and
 * the main test compares two copies with the template and then changes one to see that nothing
 * else follows. That test runs once per copying route, planned and compiled, chosen through
 * FieldCopier before the first copy is made. The remaining tests cover placement, disabled
 * components and the errors for types that cannot be copied.
 */
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// A plain class rather than a component, so a copy has to make its own instances and does not
    /// look them up in the copied tree.
    /// </summary>
    public sealed class Record
    {
        public int Count = 1;
        public string Name = "";
    }

    /// <summary>A component with one field of every kind a copy treats differently.</summary>
    public class Parts : Behaviour
    {
        public Transform? Muzzle;
        public Parts? Sibling;
        public SceneObject? Outside;
        public Template? Bullet;
        public List<Transform> Wheels = new();
        public Record[] Records = [];
        public Record? Shared;
        public Record? SameAsShared;
        public float[] Numbers = [];
        public int Hits;
        /// <summary>
        /// Gun sets 99 on the template and copies must show -1, which tells a field left to its
        /// initializer from one that was copied or zeroed.
        /// </summary>
        [NonSerialized] public int RuntimeOnly = -1;
        /// <summary>
        /// Private, so it is not carried over: the template's cache holds one item and a copy's
        /// must be empty, yet not null.
        /// </summary>
        private readonly List<int> ownCache = new();
        public Action? Callback;

        public List<int> OwnCache => ownCache;
    }

    // A type's first few copies follow a plan read from its fields, later ones run code
    // compiled for it: one type for each way, so that each is seen whatever ran before.
    public sealed class PlannedParts : Parts;

    public sealed class CompiledParts : Parts;

    private static (Template Template, SceneObject Outside) Gun() => Gun<Parts>();

    /// <summary>
    /// Builds the template with T on both root and muzzle, and returns the outside object as well
    /// so that a test can check it is shared. Shared and SameAsShared are given one Record on
    /// purpose, to see whether the copy keeps them as one.
    /// </summary>
    private static (Template Template, SceneObject Outside) Gun<T>()
        where T : Parts, new()
    {
        var root = new SceneObject("Gun");
        var muzzle = new SceneObject("Muzzle");
        var wheel = new SceneObject("Wheel");
        root.Transform.AttachChildRaw(muzzle.Transform);
        root.Transform.AttachChildRaw(wheel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1);
        var bulletTemplate = new Template("bullet", new SceneObject("Bullet"));
        var outside = new SceneObject("World");
        var shared = new Record { Count = 7, Name = "shared" };
        var a = root.AddComponent(new T
        {
            Muzzle = muzzle.Transform,
            Outside = outside,
            Bullet = bulletTemplate,
            Wheels = [wheel.Transform, muzzle.Transform],
            Records = [new Record { Count = 2 }],
            Shared = shared,
            SameAsShared = shared,
            Numbers = [1, 2, 3],
            Hits = 5,
            RuntimeOnly = 99,
            Callback = () => { },
        });
        a.OwnCache.Add(1);
        var b = muzzle.AddComponent(new T { Sibling = a });
        // The two components point at each other, so this half of the loop can be set only once b
        // exists. A copier that followed references without remembering what it had met would not
        // come to an end here.
        a.Sibling = b;
        return (new Template("gun", root), outside);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_copy_references_its_own_parts_and_shares_what_lies_outside(bool compiled)
    {
        var sim = Frames.NewSimulation();
        var (template, outside) = compiled ? Gun<CompiledParts>() : Gun<PlannedParts>();
        var copier = FieldCopier.For(compiled ? typeof(CompiledParts) : typeof(PlannedParts));
        // Has to come before the first Instantiate, so that both copies of this type are made by
        // compiled code.
        if (compiled) copier.CompileNow();
        var first = sim.Scene.Instantiate(template);
        var second = sim.Scene.Instantiate(template);

        foreach (var copy in new[] { first, second })
        {
            var a = copy.GetComponent<Parts>()!;
            var muzzle = copy.Find("Muzzle")!;
            Assert.Same(muzzle.Transform, a.Muzzle);
            Assert.Same(muzzle.GetComponent<Parts>(), a.Sibling);
            // Going to the sibling and back must end at the same component, which shows the loop
            // was closed within the copy and does not lead back to the template.
            Assert.Same(a, a.Sibling!.Sibling);
            Assert.Equal([copy.Find("Wheel")!.Transform, muzzle.Transform], a.Wheels);
            Assert.Same(outside, a.Outside);
            // A Template held in a field is shared like an outside object, not copied with the
            // tree.
            Assert.Same(template.Root.GetComponent<Parts>()!.Bullet, a.Bullet);
            Assert.Same(a.Shared, a.SameAsShared);
            Assert.Equal(7, a.Shared!.Count);
            Assert.Equal([1f, 2f, 3f], a.Numbers);
            Assert.Equal(5, a.Hits);
            Assert.Equal(-1, a.RuntimeOnly);
            Assert.Empty(a.OwnCache);
            Assert.Null(a.Callback);
            Assert.Equal(new Vector3(0, 0, 1), muzzle.Transform.LocalPosition);
        }

        // Confirms the route taken. In the planned case two copies must not have been enough to
        // set off compiling, so further copies of PlannedParts made elsewhere could upset this
        // check.
        Assert.Equal(compiled, copier.IsCompiled);
        var one = first.GetComponent<Parts>()!;
        var two = second.GetComponent<Parts>()!;
        var original = template.Root.GetComponent<Parts>()!;
        Assert.NotSame(one.Records, two.Records);
        Assert.NotSame(one.Records[0], original.Records[0]);
        Assert.NotSame(one.Shared, original.Shared);

        // Changes one copy at several depths: inside a record, in an array, in a list, in a plain
        // field and on a child. The other copy and the template must keep 2, 1, two wheels, 5 and
        // (0, 0, 1).
        one.Records[0].Count = 50;
        one.Numbers[0] = 9;
        one.Wheels.Clear();
        one.Hits = 0;
        first.Find("Muzzle")!.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(2, two.Records[0].Count);
        Assert.Equal(2, original.Records[0].Count);
        Assert.Equal(1f, two.Numbers[0]);
        Assert.Equal(1f, original.Numbers[0]);
        Assert.Equal(2, two.Wheels.Count);
        Assert.Equal(5, original.Hits);
        Assert.Equal(new Vector3(0, 0, 1), template.Root.Find("Muzzle")!.Transform.LocalPosition);
        Assert.Null(template.Root.Scene);
    }

    [Fact]
    public void Copy_of_a_live_object_is_placed_where_asked_and_keeps_its_disabled_components()
    {
        var sim = Frames.NewSimulation();
        var (template, _) = Gun();
        var parent = sim.Scene.CreateObject("Level");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var live = sim.Scene.Instantiate(template, parent.Transform);
        live.GetComponent<Parts>()!.Enabled = false;
        // The position asked for is in world space and the copy gets no parent, so the Level
        // offset of 10 does not enter into it. The muzzle, one unit along local z, lands at x = 1
        // + 1 = 2 after the quarter turn.
        var again = sim.Scene.Instantiate(live, new Vector3(1, 2, 3), Rotations(90));
        Assert.Null(again.Parent);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.False(again.GetComponent<Parts>()!.Enabled);
        var muzzle = again.Find("Muzzle")!.Transform.Position;
        Assert.Equal(2f, muzzle.X, 4); // the muzzle sits one unit ahead, and ahead is now +x
        Assert.Equal(Vector3.Zero, live.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), live.Transform.Position);

        // Passing a component copies its whole object and returns the matching component of the
        // copy, as the muzzle lookup below shows.
        var bullet = sim.Scene.Instantiate(live.GetComponent<Parts>()!, Vector3.Zero, Quaternion.Identity);
        Assert.IsType<Parts>(bullet);
        Assert.NotSame(live.GetComponent<Parts>(), bullet);
        Assert.Same(bullet.SceneObject.Find("Muzzle")!.Transform, bullet.Muzzle);
    }

    /// <summary>
    /// The full name is needed because within this class Rotations means this method, which hides
    /// the class of that name.
    /// </summary>
    private static Quaternion Rotations(float yawDegrees) =>
        Gunwright.Engine.Mathematics.Rotations.Euler(0, yawDegrees, 0);

    public sealed class Unsupported : Behaviour
    {
        /// <summary>
        /// A dictionary is a field type the copier refuses, and the message has to give both type
        /// and field so the culprit can be found.
        /// </summary>
        public Dictionary<string, int> Table = new();
    }

    [Fact]
    public void A_field_a_copy_cannot_carry_is_named_in_the_error()
    {
        var sim = Frames.NewSimulation();
        var root = new SceneObject("Odd");
        root.AddComponent<Unsupported>();
        var e = Assert.Throws<NotSupportedException>(() => sim.Scene.Instantiate(new Template("odd", root)));
        Assert.Contains("Unsupported.Table", e.Message);
    }

    /// <summary>
    /// Its one constructor takes an argument, so the ready-made instance can be added by hand but a
    /// copy cannot be created.
    /// </summary>
    public sealed class NeedsArgs(int n) : Behaviour
    {
        public int N = n;
    }

    public sealed class Fussy
    {
        /// <summary>
        /// Lets the constructor succeed while the holder is set up and fail once copying starts.
        /// Being static, it outlives the test.
        /// </summary>
        public static bool Refuse;

        public Fussy()
        {
            if (Refuse) throw new FormatException("no copies today");
        }
    }

    public sealed class HoldsFussy : Behaviour
    {
        public Fussy? Record = new();
    }

    [Fact]
    public void A_type_that_cannot_be_made_fails_the_copy_with_its_own_reason()
    {
        var sim = Frames.NewSimulation();
        var odd = new SceneObject("Odd");
        odd.AddComponent(new NeedsArgs(1));
        var e = Assert.Throws<InvalidOperationException>(() => sim.Scene.Instantiate(new Template("odd", odd)));
        Assert.Contains("NeedsArgs needs a constructor without arguments", e.Message);

        // A constructor's own exception comes through as it is, not wrapped by the copy.
        var holder = new SceneObject("Holder");
        holder.AddComponent<HoldsFussy>();
        // Set after AddComponent, since making HoldsFussy already runs the Fussy constructor
        // through its field initializer. The finally block resets it even if the assertion fails.
        Fussy.Refuse = true;
        try
        {
            // Assert.Throws accepts the exact type alone, so a TargetInvocationException around
            // the FormatException would fail here.
            Assert.Throws<FormatException>(() => sim.Scene.Instantiate(new Template("fussy", holder)));
        }
        finally
        {
            Fussy.Refuse = false;
        }
    }
}
