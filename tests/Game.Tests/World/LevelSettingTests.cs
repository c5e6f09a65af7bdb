/*
 * Builds small levels from JSON through LayoutFixture and checks the LevelSetting each one
 * carries: what its lists hold, how its doors lock and unlock, and when the navigation surface is
 * baked. Pieces and doors register while the level is being created, but the doors are locked and
 * the bake is scheduled only in the first frame, so the tests look at the state on both sides of
 * RunFrames. ActiveDoors then stands for the start of the fight: it unlocks the doors and drops
 * the surface's data at once, and the data is built again in later frames.
 */
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Game.Core;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.World;

/// <summary>The layout: who registers where and in which order, and the surface rebuilt at each change to the doors.</summary>
public sealed class LevelSettingTests
{
    private readonly LayoutFixture f = new();

    [Fact]
    public void Pieces_and_doors_register_with_their_own_level_in_the_order_they_are_created()
    {
        // Pieces and doors are mixed on purpose: A, D1, B, D2, C must come out as two lists, each
        // in its own order of creation.
        var level = f.Level(LayoutFixture.Part("A", 5f), LayoutFixture.Door("D1"), LayoutFixture.Part("B", 10f),
            LayoutFixture.Door("D2", x: 6f), LayoutFixture.Part("C", 15f));
        var layout = level.GetComponent<LevelSetting>()!;

        Assert.Same(layout, f.Registry.LevelSetting);
        Assert.Equal(["A", "B", "C"], layout.LabyrinthParts.Select(p => p.Name));
        Assert.Equal(["D1", "D2"], layout.AllDoors.Select(d => d.Name));

        // A new level registers over the old one, which takes nothing of the new one's and,
        // leaving, does not empty the slot the new one holds.
        var next = f.Level(LayoutFixture.Part("E", 5f));
        var nextLayout = next.GetComponent<LevelSetting>()!;
        Assert.Same(nextLayout, f.Registry.LevelSetting);
        Assert.Equal(["E"], nextLayout.LabyrinthParts.Select(p => p.Name));
        Assert.Equal(3, layout.LabyrinthParts.Count);
        // The frame after Destroy lets the removal be carried out before the slot is read.
        f.Sim.Scene.Destroy(level);
        f.Sim.RunFrames(1);
        Assert.Same(nextLayout, f.Registry.LevelSetting);

        // This time the level that leaves is the one holding the slot, so the slot must end up
        // empty.
        f.Sim.Scene.Destroy(next);
        f.Sim.RunFrames(1);
        Assert.Null(f.Registry.LevelSetting);
    }

    [Fact]
    public void A_level_whose_pieces_carry_the_level_tools_snap_notes_loads_with_them_and_plays_as_without()
    {
        const string snapped = """
            { "name": "Wall", "components": [ { "type": "LabyrinthPart" }, { "type": "CustomSnap", "IsGrounded": true } ],
              "children": [ { "name": "Joint", "position": [1, 0, 0], "components": [ { "type": "CustomSnapPoint", "Type": "Wall" } ] },
                            { "name": "Other", "components": [ { "type": "CustomSnapPoint", "Type": "Wall" } ] } ] }
            """;
        var level = f.Level(snapped, LayoutFixture.Door("D1", x: 6f));
        f.Sim.RunFrames(2);

        var wall = level.Find("Wall")!;
        Assert.True(wall.GetComponent<CustomSnap>()!.IsGrounded);
        Assert.All(wall.GetComponentsInChildren<CustomSnapPoint>(), p => Assert.Equal(ConnectionType.Wall, p.Type));
        // The count is needed beside the check above, because Assert.All passes on an empty
        // sequence.
        Assert.Equal(2, wall.GetComponentsInChildren<CustomSnapPoint>().Count());
        var layout = level.GetComponent<LevelSetting>()!;
        Assert.Equal(["Wall"], layout.LabyrinthParts.Select(p => p.Name));
        Assert.Equal(["D1"], layout.AllDoors.Select(d => d.Name));

        // A kind of joint the game does not know is refused at load, by name.
        f.Library.AddTemplate("bad_snap", """
            { "name": "Bad", "components": [ { "type": "CustomSnapPoint", "Type": "Floor" } ] }
            """);
        // AddTemplate has already returned by now, so the refusal comes when the template is
        // fetched. ThrowsAny also accepts derived exception types, leaving the message to show
        // that both the value and the property are named.
        var e = Assert.ThrowsAny<Exception>(() => f.Library.Get("bad_snap"));
        Assert.Contains("Floor", e.Message);
        Assert.Contains("Type", e.Message);
    }

    [Theory]
    [InlineData("LabyrinthPart")]
    [InlineData("Door")]
    public void A_piece_or_door_with_no_layout_registered_is_a_fault_naming_it(string type)
    {
        string child = type == "Door" ? LayoutFixture.Door("Gate") : LayoutFixture.Part("Gate", 1f);
        // With two dollar signs only the doubled braces are filled in, so the single ones stay as
        // JSON. The root has no LevelSetting, which leaves the child nothing to register with.
        f.Library.AddTemplate("bare", $$"""{ "name": "Bare", "children": [ {{child}} ] }""");

        var e = Assert.Throws<InvalidOperationException>(() => f.Sim.Scene.Instantiate(f.Library.Get("bare")));
        // The message must give the path from the root, not just the child's own name.
        Assert.Contains("Bare/Gate", e.Message);
        Assert.Contains("no LevelSetting", e.Message);
    }

    [Fact]
    public void The_surface_is_rebuilt_at_the_start_and_when_the_fight_begins_even_without_doors()
    {
        var layout = f.Level(LayoutFixture.Part("A", 5f)).GetComponent<LevelSetting>()!;
        Assert.False(f.Registry.IsScheduled("Bake"));
        // Bakes are counted from here: one for the start makes version + 1, one for the fight
        // version + 2, so a doubled bake fails as surely as a missing one.
        int version = f.Surface.BakeVersion;

        f.Sim.RunFrames(1);
        Assert.True(f.Registry.IsScheduled("Bake"));
        f.Sim.RunUntil(() => f.Surface.HasData, 5, "the surface was not built after the start");
        Assert.Equal(version + 1, f.Surface.BakeVersion);

        layout.ActiveDoors();
        // The old data must be gone at once; otherwise the wait below would end immediately on the
        // surface from before the fight.
        Assert.False(f.Surface.HasData);
        f.Sim.RunUntil(() => f.Surface.HasData, 5, "the surface was not rebuilt when the fight began");
        Assert.Equal(version + 2, f.Surface.BakeVersion);
    }

    [Fact]
    public void Every_door_locks_at_the_start_and_unlocks_when_the_fight_begins()
    {
        var level = f.Level(LayoutFixture.Door("D1"), LayoutFixture.Door("D2", x: 6f));
        var layout = level.GetComponent<LevelSetting>()!;
        // A door's state shows in two children: locked means Shoot on the Default layer and Lock
        // visible, unlocked means Shoot on the Door layer and Lock hidden.
        var shoot = layout.AllDoors.Select(d => d.SceneObject.Find("Shoot")!).ToList();
        var locks = layout.AllDoors.Select(d => d.SceneObject.Find("Lock")!).ToList();
        // A door made on another layer still starts locked: the start step sets it.
        shoot[1].Layer = GameLayers.Enemy;
        // With its lock hidden as well, the second door begins in the unlocked state, so the
        // checks after the first frame can't pass just because the template was already locked.
        locks[1].SetActive(false);

        f.Sim.RunFrames(1);
        Assert.All(layout.AllDoors, d => Assert.False(d.IsUnlocked));
        Assert.All(shoot, s => Assert.Equal(Layers.Default, s.Layer));
        Assert.All(locks, l => Assert.True(l.ActiveSelf));

        layout.ActiveDoors();
        Assert.All(layout.AllDoors, d => Assert.True(d.IsUnlocked));
        Assert.All(shoot, s => Assert.Equal(GameLayers.Door, s.Layer));
        Assert.All(locks, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void A_locked_door_is_a_wall_on_the_rebuilt_surface_and_an_unlocked_one_is_not()
    {
        // Takes every layer but Door. A locked door's Shoot child is on Default and so counts in
        // the bake, while unlocking moves it to Door, where the bake passes over it.
        f.Surface.layers = new LayerMask(~LayerMask.GetMask("Door").Value);
        var layout = f.Level(
            """{ "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] }""",
            LayoutFixture.Door("Gate")).GetComponent<LevelSetting>()!;
        // These are ground positions, X then Z. The floor is 20 by 20 around the origin with its
        // top at height 0, so (5, 5) lies on it well away from the door.
        var doorway = new Vector2(0f, 0f);
        var beside = new Vector2(5f, 5f);

        f.Sim.RunUntil(() => f.Surface.HasData, 5, "the surface was not built after the start");
        Assert.True(f.Surface.Grid!.IsWalkable(beside));
        Assert.False(f.Surface.Grid.IsWalkable(doorway));

        layout.ActiveDoors();
        f.Sim.RunUntil(() => f.Surface.HasData, 5, "the surface was not rebuilt when the fight began");
        Assert.True(f.Surface.Grid!.IsWalkable(doorway));
    }
}
