/*
 * Checks the placement arithmetic of a transform and how parents affect their children. Expected
 * positions are worked out by hand from simple turns of 90 or 180 degrees and compared through
 * Near, which allows for rounding. Versions and HasChanged are used to see whether an assignment
 * counted as a move. The later tests cover changing parents, passing activity down the tree and
 * reading Euler angles back.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Scenes;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_placement_composes_scale_rotation_and_position_of_its_parents()
    {
        var sim = Frames.NewSimulation();
        var parent = sim.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = sim.Scene.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position);   // ahead of a parent turned to +x, twice as far
        Near(Vector3.UnitX, child.Transform.Forward);
        // A yaw of 90 degrees takes +z to +x and +x to -z, which gives the two directions checked
        // here.
        Near(-Vector3.UnitZ, child.Transform.Right);
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));

        uint before = child.Transform.Version;
        // The child itself is not touched, yet its version must change, since its world placement
        // depends on the parent.
        parent.Transform.Position = new Vector3(0, 0, 0);
        Assert.NotEqual(before, child.Transform.Version);
        Near(new Vector3(2, 0, 0), child.Transform.Position);

        // Setting a world position solves for the local one: local x points along world -z at
        // twice the length, so reaching z = 4 takes x = -2.
        child.Transform.Position = new Vector3(0, 0, 4);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Setting_a_placement_to_what_it_is_is_no_move_and_a_zero_that_turns_negative_is_one()
    {
        var sim = Frames.NewSimulation();
        var parent = sim.Scene.CreateObject("Parent");
        var child = sim.Scene.CreateObject("Child", parent.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 0, 2);
        parent.Transform.LocalRotation = Rotations.Euler(0, 30, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        // Brings the child up to date before the flag and version are noted, so that a later
        // change in either comes from the assignments below.
        _ = child.Transform.Position;
        child.Transform.HasChanged = false;
        uint version = child.Transform.Version;

        parent.Transform.LocalPosition = new Vector3(1, 0, 2);
        parent.Transform.LocalRotation = parent.Transform.LocalRotation;
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(version, child.Transform.Version);
        Assert.False(child.Transform.HasChanged);

        // Since -0f == 0f is true in C#, an ordinary comparison would take this for no change. The
        // setter has to tell the two zeros apart and store the negative one.
        parent.Transform.LocalPosition = new Vector3(1, -0f, 2);
        Assert.NotEqual(version, child.Transform.Version);
        Assert.True(child.Transform.HasChanged);
        Assert.True(float.IsNegative(parent.Transform.LocalPosition.Y));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement_as_asked(bool worldPositionStays)
    {
        var sim = Frames.NewSimulation();
        var a = sim.Scene.CreateObject("A");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Rotations.Euler(0, 180, 0);
        var item = sim.Scene.CreateObject("Item");
        item.Transform.Position = new Vector3(1, 0, 1);

        // With the local placement kept, (1, 0, 1) is turned by 180 degrees to (-1, 0, -1) and
        // added to (5, 0, 0), giving (4, 0, -1). Item leaves the scene's roots in both cases.
        item.Transform.SetParent(a.Transform, worldPositionStays);
        Assert.Same(a, item.Parent);
        Assert.Single(sim.Scene.Roots, a);
        if (worldPositionStays) Near(new Vector3(1, 0, 1), item.Transform.Position);
        else Near(new Vector3(4, 0, -1), item.Transform.Position);

        item.Transform.SetParent(null);
        Assert.Equal(2, sim.Scene.Roots.Count);
        // A transform cannot be its own parent, as the chain of parents would then have no end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Deactivating_a_parent_propagates_to_children_and_reparenting_under_an_inactive_one_sleeps()
    {
        var sim = Frames.NewSimulation();
        var parent = sim.Scene.CreateObject("Parent");
        var child = sim.Scene.CreateObject("Child", parent.Transform);
        var loose = sim.Scene.CreateObject("Loose");
        parent.SetActive(false);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also depends on
        // the parents. That is why switching the parent back on wakes both children without
        // touching them.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        loose.Transform.SetParent(parent.Transform);
        Assert.False(loose.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(loose.ActiveInHierarchy);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Euler_angles_read_back_what_was_set()
    {
        var t = new SceneObject("T").Transform;
        t.LocalEulerAngles = new Vector3(30, 250, 0);
        Near(new Vector3(30, 250, 0), t.LocalEulerAngles);
        t.LookAt(new Vector3(-1, 0, 0));
        // Looking along -x is a yaw of 270 and not -90: the angle is read back as a positive one.
        Near(new Vector3(0, 270, 0), t.EulerAngles);
    }
}
