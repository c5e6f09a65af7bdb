/*
 * Runs named edits on a fixed tree of six transforms and compares the outcome with a table. Tree
 * reads every placement and clears the flags and the watcher's list, then the test notes the
 * versions, applies one edit and checks who was told, whose flag and version changed, and whether
 * each placement agrees with one worked out from the local values. The reading matters, because a
 * watched transform is told of again only after its placement has been read since the last notice.
 * Each name in Edits needs a case of the same name in the switch.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Scenes;

/// <summary>
/// What an edit of a hierarchy tells the rest of the engine, read after every placement was
/// read as the drawing reads them each frame: the world placements of everything below the
/// edit follow it, versions and change flags move exactly there, and a watcher hears once of
/// each watched transform that moved.
/// </summary>
public class TransformChangeTests
{
    // Root ─ Arm ─ Hand (watched) ─ Finger
    //      └ Leg
    // Other (watched)
    private sealed class Tree
    {
        public readonly Transform Root, Arm, Hand, Finger, Leg, Other;
        public readonly Transform[] All;
        /// <summary>
        /// One watcher serves both Hand and Other, so its list also shows the order in which they
        /// were told.
        /// </summary>
        public readonly Watcher Watched = new();

        public Tree()
        {
            var sim = Frames.NewSimulation();
            Root = Make(sim, "Root", null, new Vector3(1, 0, 2), 30f, 2f);
            Arm = Make(sim, "Arm", Root, new Vector3(0.5f, 1, 0), -45f, 1f);
            Hand = Make(sim, "Hand", Arm, new Vector3(0, -1, 0.25f), 90f, 0.5f);
            Finger = Make(sim, "Finger", Hand, new Vector3(0, 0, 0.3f), 10f, 1f);
            Leg = Make(sim, "Leg", Root, new Vector3(-0.2f, 0, 0), 0f, 1f);
            Other = Make(sim, "Other", null, new Vector3(5, 0, 5), 0f, 1f);
            All = [Root, Arm, Hand, Finger, Leg, Other];
            // Watchers go on once the tree is built, and ReadAll comes last, so that neither the
            // building nor the first read counts as part of an edit.
            Hand.Watcher = Watched;
            Other.Watcher = Watched;
            ReadAll();
        }

        private static Transform Make(Engine.Runtime.Simulation sim, string name, Transform? parent, Vector3 at, float yaw, float scale)
        {
            var t = sim.Scene.CreateObject(name, parent).Transform;
            t.LocalPosition = at;
            t.LocalRotation = Rotations.Euler(0, yaw, 0);
            t.LocalScale = new Vector3(scale);
            return t;
        }

        public Transform Named(string name) => All.Single(t => t.SceneObject.Name == name);

        /// <summary>What a frame's drawing does: every placement read, every change flag seen.</summary>
        public void ReadAll()
        {
            // Reads before clearing, leaving each transform up to date with its flag down. The
            // list is emptied after the loop, so a test that calls this between two edits sees the
            // second one alone.
            foreach (var t in All)
            {
                _ = t.LocalToWorld;
                t.HasChanged = false;
            }
            Watched.Told.Clear();
        }
    }

    private sealed class Watcher : IPlacementWatcher
    {
        public readonly List<string> Told = new();

        public void PlacementChanged(Transform transform) => Told.Add(transform.SceneObject.Name);
    }

    // The placement worked out from scratch, scale then turn then move, up the chain.
    private static Matrix4x4 Expected(Transform t)
    {
        // System.Numerics multiplies row vectors, so the step applied first stands on the left and
        // the parent's matrix goes on the right.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * Expected(t.Parent);
    }

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string name)
    {
        var e = expected - actual;
        // Compares the largest difference of any one matrix element, so an error in a single
        // element cannot be averaged away.
        float worst = new[] { e.M11, e.M12, e.M13, e.M14, e.M21, e.M22, e.M23, e.M24, e.M31, e.M32, e.M33, e.M34, e.M41, e.M42, e.M43, e.M44 }.Max(MathF.Abs);
        Assert.True(worst < 1e-5f, $"{name}: expected {expected}, got {actual}");
    }

    /// <summary>An edit, then which transforms it moved and which watched ones are told of it, in the order told.</summary>
    public static TheoryData<string, string[], string[]> Edits() => new()
    {
        { "move root", ["Root", "Arm", "Hand", "Finger", "Leg"], ["Hand"] },
        { "turn arm", ["Arm", "Hand", "Finger"], ["Hand"] },
        { "scale finger", ["Finger"], [] },
        { "move leg", ["Leg"], [] },
        { "move other", ["Other"], ["Other"] },
        { "root to where it is", [], [] },
        { "move root twice", ["Root", "Arm", "Hand", "Finger", "Leg"], ["Hand"] },
        { "move root, read hand, move root", ["Root", "Arm", "Hand", "Finger", "Leg"], ["Hand", "Hand"] },
        { "hand under other, placement kept", ["Hand", "Finger"], ["Hand"] },
        { "hand under other, local kept", ["Hand", "Finger"], ["Hand"] },
        { "hand under other, then move root", ["Root", "Arm", "Leg"], [] },
        { "hand under other, then move other", ["Hand", "Finger", "Other"], ["Hand", "Other"] },
        { "hand under leg, then move leg", ["Leg", "Hand", "Finger"], ["Hand"] },
        { "leg under hand, then move arm", ["Arm", "Hand", "Finger", "Leg"], ["Hand"] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_moves_what_is_below_it_and_tells_the_watchers_there(string edit, string[] moved, string[] told)
    {
        var tree = new Tree();
        // Versions are compared for being different, not for how far they moved, so an edit may
        // raise one more than once.
        var versions = tree.All.ToDictionary(t => t, t => t.Version);
        switch (edit)
        {
            case "move root": tree.Root.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "turn arm": tree.Arm.LocalRotation *= Rotations.Euler(20, 0, 0); break;
            case "scale finger": tree.Finger.LocalScale = new Vector3(1, 2, 1); break;
            case "move leg": tree.Leg.Position += Vector3.UnitY; break;
            case "move other": tree.Other.Position = Vector3.Zero; break;
            // Writes back the value already there; no flag, version or notice may follow, neither
            // on Root nor below it.
            case "root to where it is": tree.Root.LocalPosition = tree.Root.LocalPosition; break;
            // Two changes with no read between them give a single notice for Hand, since it was
            // already known to be out of date.
            case "move root twice":
                tree.Root.LocalPosition += Vector3.UnitX;
                tree.Root.LocalRotation = Rotations.Euler(0, 60, 0);
                break;
            case "move root, read hand, move root":
                tree.Root.LocalPosition += Vector3.UnitX;
                // Reading Hand makes it current again, so the second move is news and Hand is told
                // of twice.
                _ = tree.Hand.Position;
                tree.Root.LocalPosition += Vector3.UnitX;
                break;
            // Even with the world placement kept, the change of parent counts as a move: Hand and
            // Finger report a change and the watcher hears of Hand.
            case "hand under other, placement kept": tree.Hand.SetParent(tree.Other, worldPositionStays: true); break;
            case "hand under other, local kept": tree.Hand.SetParent(tree.Other, worldPositionStays: false); break;
            case "hand under other, then move root":
                tree.Hand.SetParent(tree.Other, worldPositionStays: false);
                // Reads everything and takes the versions afresh so the change of parent is left
                // out. Moving Root must then leave Hand and Finger alone, as they no longer hang
                // below it.
                tree.ReadAll();
                versions = tree.All.ToDictionary(t => t, t => t.Version);
                tree.Root.LocalPosition += Vector3.UnitZ;
                break;
            // No read comes between, so both steps count. Hand is told of at the change of parent
            // and not again when Other moves, because nobody has read it since; Other follows as
            // second.
            case "hand under other, then move other":
                tree.Hand.SetParent(tree.Other, worldPositionStays: false);
                tree.Other.LocalPosition += Vector3.UnitZ;
                break;
            case "hand under leg, then move leg":
                tree.Hand.SetParent(tree.Leg, worldPositionStays: true);
                tree.ReadAll();
                versions = tree.All.ToDictionary(t => t, t => t.Version);
                tree.Leg.LocalRotation = Rotations.Euler(0, 0, 15);
                break;
            // Makes Leg a grandchild of Arm, so it has to follow an Arm edit it was not subject to
            // before. Hand is the one watched transform on that path.
            case "leg under hand, then move arm":
                tree.Leg.SetParent(tree.Hand, worldPositionStays: false);
                tree.ReadAll();
                versions = tree.All.ToDictionary(t => t, t => t.Version);
                tree.Arm.LocalPosition += Vector3.UnitZ;
                break;
            // A row in Edits without a matching case fails here instead of passing as an edit that
            // did nothing.
            default: throw new ArgumentException(edit);
        }

        Assert.Equal(told, tree.Watched.Told);
        foreach (var t in tree.All)
        {
            string name = t.SceneObject.Name;
            bool expectMoved = moved.Contains(name);
            Assert.True(expectMoved == t.HasChanged, $"{edit}: {name} {(expectMoved ? "did not report" : "reported")} a change");
            Assert.True(expectMoved == (t.Version != versions[t]), $"{edit}: {name}'s version {(expectMoved ? "stayed" : "moved")}");
            Near(Expected(t), t.LocalToWorld, $"{edit}: {name}");
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows about half a degree. The sign counts too: the negated
            // quaternion is the same turn but would give -1 and fail.
            Assert.True(Quaternion.Dot(Quaternion.Normalize(t.Parent == null ? t.LocalRotation : t.Parent.Rotation * t.LocalRotation), t.Rotation) > 0.99999f, $"{edit}: {name}'s turn");
        }
    }

    [Fact]
    public void A_watcher_taken_off_hears_nothing_and_one_put_on_hears_the_next_move()
    {
        var tree = new Tree();
        tree.Hand.Watcher = null;
        tree.Root.LocalPosition += Vector3.UnitX;
        Assert.Empty(tree.Watched.Told);

        // The move of Root left Finger out of date. Reading it first makes the Arm edit below a
        // fresh change, which the newly set watcher can hear of.
        _ = tree.Finger.Position;
        tree.Finger.Watcher = tree.Watched;
        tree.Arm.LocalPosition += Vector3.UnitX;
        Assert.Equal(["Finger"], tree.Watched.Told);
    }
}
