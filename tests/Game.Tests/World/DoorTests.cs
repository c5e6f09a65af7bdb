using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.World;

/// <summary>An unlocked door opening to what enters its box, away from its side, and closing when the box empties.</summary>
public sealed class DoorTests
{
    // One fixed step per frame, so the swing advances by the same amount in every step.
    private const float Frame = 0.02f;

    private static readonly Vector3 Away = new(0f, -50f, 0f);

    private readonly LayoutFixture f = new();

    private Door Build(float yaw = 0f, string size = "[4, 2, 4]", bool unlock = true, string leaves = "default")
    {
        var layout = f.Level(LayoutFixture.Door("Gate", yaw: yaw, size: size, leaves: leaves)).GetComponent<LevelSetting>()!;
        f.Sim.RunFrames(1, Frame);
        if (unlock) layout.ActiveDoors();
        return layout.AllDoors[0];
    }

    private static Transform Leaf(Door door, int i) => door.SceneObject.Find(i == 0 ? "Left" : "Right")!.Transform;

    private static SceneObject Shoot(Door door) => door.SceneObject.Find("Shoot")!;

    /// <summary>The leaf's turn about its up axis, in degrees, signed.</summary>
    private static float Yaw(Transform leaf) => MathX.DeltaAngle(0f, Rotations.ToEuler(leaf.LocalRotation).Y);

    private static void AssertLeaves(Door door, float leaf0, float leaf1, float tolerance = 0.01f)
    {
        Assert.InRange(Yaw(Leaf(door, 0)), leaf0 - tolerance, leaf0 + tolerance);
        Assert.InRange(Yaw(Leaf(door, 1)), leaf1 - tolerance, leaf1 + tolerance);
    }

    private void RunUntilOpen(Door door) =>
        f.Sim.RunUntil(() => door.State == DoorState.Open, 3, "the door did not open", Frame);

    [Theory]
    // The door faces +z; a thing behind it swings leaf 0 to -90 and leaf 1 to +90, one in front the other way.
    [InlineData(0f, 0f, -1.5f, -90f)]
    [InlineData(0f, 0f, 1.5f, 90f)]
    // Turned to face +x, the door's own front decides, not the world's.
    [InlineData(90f, -1.5f, 0f, -90f)]
    [InlineData(90f, 1.5f, 0f, 90f)]
    [InlineData(90f, 0.2f, -1.5f, 90f)]
    public void The_leaves_swing_away_from_the_side_of_the_first_thing_found_within_the_swing_time(
        float yaw, float x, float z, float leaf0)
    {
        var door = Build(yaw);
        f.Probe(new Vector3(x, 0f, z));

        RunUntilOpen(door);
        Assert.False(Shoot(door).ActiveSelf);
        // The first step ran in the physics step; 0.5 s in steps of 0.02 land on the target by the 26th.
        f.Sim.RunFrames(20, Frame);
        Assert.InRange(MathF.Abs(Yaw(Leaf(door, 0))), 60f, 89f);
        f.Sim.RunFrames(5, Frame);
        AssertLeaves(door, leaf0, -leaf0);
        f.Sim.RunFrames(10, Frame);
        AssertLeaves(door, leaf0, -leaf0, 0f);
        Assert.Equal(DoorState.Open, door.State);
    }

    [Fact]
    public void A_second_arrival_changes_nothing_and_the_door_closes_only_when_its_layers_have_left_the_box()
    {
        var door = Build();
        var first = f.Probe(new Vector3(0f, 0f, -1.5f));
        RunUntilOpen(door);
        f.Sim.RunFrames(40, Frame);
        AssertLeaves(door, -90f, 90f);

        var second = f.Probe(new Vector3(0f, 0f, 1.5f));
        f.Probe(new Vector3(0.5f, 0f, 0.5f), Layers.Default);
        f.Sim.RunFrames(10, Frame);
        AssertLeaves(door, -90f, 90f);

        first.Transform.Position = Away;
        f.Sim.RunFrames(10, Frame);
        AssertLeaves(door, -90f, 90f);
        Assert.Equal(DoorState.Open, door.State);

        // What remains is on a layer the door does not watch.
        second.Transform.Position = Away;
        f.Sim.RunFrames(1, Frame);
        Assert.Equal(DoorState.Close, door.State);
        Assert.True(Shoot(door).ActiveSelf);
        f.Sim.RunFrames(40, Frame);
        AssertLeaves(door, 0f, 0f);
        Assert.Equal(Quaternion.Identity, Leaf(door, 0).LocalRotation);
    }

    [Fact]
    public void A_box_emptied_mid_swing_turns_the_leaves_back_from_where_they_are_over_a_full_swing()
    {
        var door = Build();
        var probe = f.Probe(new Vector3(0f, 0f, -1.5f));
        RunUntilOpen(door);
        f.Sim.RunFrames(9, Frame);
        float reached = Yaw(Leaf(door, 0));
        Assert.InRange(reached, -60f, -20f);

        probe.Transform.Position = Away;
        f.Sim.RunFrames(1, Frame);
        Assert.Equal(DoorState.Close, door.State);
        // The closing swing starts from the angle reached, not from fully open.
        Assert.InRange(Yaw(Leaf(door, 0)), reached, reached + 5f);
        f.Sim.RunFrames(20, Frame);
        Assert.InRange(Yaw(Leaf(door, 0)), reached * 0.25f, -0.01f);
        f.Sim.RunFrames(5, Frame);
        AssertLeaves(door, 0f, 0f);
    }

    [Fact]
    public void A_locked_door_ignores_its_box_and_stays_a_wall()
    {
        var door = Build(unlock: false);
        f.Probe(new Vector3(0f, 0f, -1.5f));
        f.Sim.RunFrames(30, Frame);

        Assert.Equal(DoorState.Close, door.State);
        Assert.Empty(door.CollidersDetect);
        Assert.True(Shoot(door).ActiveSelf);
        AssertLeaves(door, 0f, 0f, 0f);
    }

    [Fact]
    public void A_thing_level_with_the_door_opens_it_without_a_swing()
    {
        var door = Build();
        f.Probe(new Vector3(1f, 0f, 0f));
        RunUntilOpen(door);
        f.Sim.RunFrames(30, Frame);

        Assert.False(Shoot(door).ActiveSelf);
        AssertLeaves(door, 0f, 0f, 0f);
    }

    [Theory]
    // A box 6 long and 1 deep: turned by the door, its long side runs along the world's z.
    [InlineData(0f, 2.5f, 0f, true)]
    [InlineData(0f, 0f, 2.5f, false)]
    [InlineData(90f, 0f, 2.5f, true)]
    [InlineData(90f, 2.5f, 0f, false)]
    // Half the edge, not the edge: 0.5 deep is the box's face, and touching counts.
    [InlineData(0f, 0f, 0.6f, true)]
    [InlineData(0f, 0f, 0.65f, false)]
    public void The_box_is_centred_on_the_door_halved_and_turned_with_it(float yaw, float x, float z, bool opens)
    {
        var door = Build(yaw, size: "[6, 2, 1]");
        f.Probe(new Vector3(x, 0f, z));
        f.Sim.RunFrames(3, Frame);
        Assert.Equal(opens ? DoorState.Open : DoorState.Close, door.State);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("""["@Gate/Left"]""", 1)]
    public void A_door_short_of_a_leaf_says_so_at_creation_and_opens_without_swinging(string leaves, int count)
    {
        var log = new RecordingLogSink();
        f.Sim.Log.AddSink(log);
        var door = Build(leaves: leaves);
        Assert.Contains(log.Messages, m => m.Contains("Level/Gate") && m.Contains($"names {count}"));
        f.Probe(new Vector3(0f, 0f, -1f));
        f.Sim.RunFrames(30, Frame);
        Assert.Equal(DoorState.Open, door.State);
        Assert.False(Shoot(door).ActiveSelf);
        Assert.Equal(Quaternion.Identity, door.SceneObject.Find("Left")!.Transform.LocalRotation);
    }
}
