/*
 * Bakes navigation surfaces from colliders and checks which grid cells end up blocked, how the
 * grid's bounds come about, and what a rebuild or a failed build does to the stored data. A test
 * creates a simulation, places colliders, sets up the surface and only then calls BuildNavMesh,
 * because the bake reads the scene as it stands at that moment. The resulting grid is compared
 * with geometry worked out separately in the test. Cells cut by a shape's edge are left undecided
 * by the shape tests, which assert only where a cell centre is clearly inside or clearly outside.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class ColliderBakeTests
{
    /// <summary>
    /// Lies within the box's footprint, 1.5 to 2.5 on both axes, and slightly off its centre at 2.
    /// </summary>
    private static readonly Vector2 Middle = new(2.1f, 2.1f);

    /// <summary>A surface over a 6 by 6 area with one solid unit box in the middle, changed by the case.</summary>
    private static (Simulation Sim, NavigationSurface Surface) OneBox(Action<SceneObject, NavigationSurface> change)
    {
        var sim = Frames.NewSimulation();
        var box = Wall(sim, 1.5f, 1.5f, 2.5f, 2.5f);
        var surface = Surface(sim, 0f, build: false);
        // The fixed area runs from -1 to 5 on x and z. It keeps the grid independent of the box,
        // so cases in which the box is ignored still have an area to bake rather than failing for
        // want of one.
        surface.size = new Vector3(6f, 0f, 6f);
        surface.center = new Vector3(2f, 0f, 2f);
        // The change has to come before the build, since the grid is not updated by later edits to
        // the scene.
        change(box, surface);
        surface.BuildNavMesh();
        return (sim, surface);
    }

    public static TheoryData<string, bool, Action<SceneObject, NavigationSurface>> Cases => new()
    {
        { "a plain solid box", true, (_, _) => { } },
        { "a trigger", false, (o, _) => o.GetComponent<BoxCollider>()!.IsTrigger = true },
        { "a box with a rigid body", false, (o, _) => o.AddComponent<Rigidbody>() },
        { "a box under a rigid body", false, (o, _) =>
            {
                // The body sits on the parent and the box has none of its own, so the bake has to
                // look up the hierarchy to leave it out.
                var mover = o.Scene!.CreateObject("Mover");
                mover.AddComponent<Rigidbody>();
                o.Transform.SetParent(mover.Transform);
            } },
        { "a box on an agent", false, (o, _) => o.AddComponent(new NavigationAgent()) },
        { "a switched-off collider", false, (o, _) => o.GetComponent<BoxCollider>()!.Enabled = false },
        { "an inactive object", false, (o, _) => o.SetActive(false) },
        { "a floor tile under the step height", false, (o, _) =>
            {
                // A height of 0.2 about y = 0.1 gives a slab from 0 to 0.2, low enough to step
                // onto.
                o.Transform.Position = new Vector3(2f, 0.1f, 2f);
                o.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 0.2f, 1f);
            } },
        { "a beam above the agents' heads", false, (o, _) => o.Transform.Position = new Vector3(2f, 3.2f, 2f) },
        { "a box on a layer the surface leaves out", false, (o, s) =>
            {
                o.Layer = 8;
                // Every layer bit is set except bit 8, the box's own layer.
                s.layers = ~(1 << 8);
            } },
        { "a box on a layer the surface takes", true, (o, s) =>
            {
                o.Layer = 8;
                // Only bit 8 is set, so the box is taken because its layer matches and not because
                // the mask is wide open.
                s.layers = 1 << 8;
            } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyStaticSolidCollidersInTheWalkingBandBlock(string because, bool blocks, Action<SceneObject, NavigationSurface> change)
    {
        var (_, surface) = OneBox(change);
        var grid = surface.Grid!;
        Assert.True(blocks == grid.IsBlocked(grid.CellAt(Middle)), because);
    }

    /// <summary>
    /// The rows mix yaw with scale on the parent and on the box, so an error in the order in which
    /// these are applied shifts or resizes the blocked patch.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(45f, 1f, 1f)]
    [InlineData(30f, 2f, 0.5f)]
    [InlineData(-70f, 0.5f, 3f)]
    public void ATurnedAndScaledBoxBlocksTheCellsItCovers(float yaw, float parentScale, float boxScaleX)
    {
        var sim = Frames.NewSimulation();
        var parent = sim.Scene.CreateObject("Parent");
        // X and z share one scale, so turning the child about y does not skew it and the box stays
        // a rectangle that half sizes can describe.
        parent.Transform.LocalScale = new Vector3(parentScale, 1f, parentScale);
        var o = sim.Scene.CreateObject("Box", parent.Transform);
        o.Transform.LocalScale = new Vector3(boxScaleX, 1f, 1f);
        o.Transform.Position = new Vector3(3f, 1f, 3f);
        o.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        // The off-centre Center makes the collider's middle differ from the object's position, so
        // the offset must be scaled and turned too.
        o.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 2f, 0.6f), Center = new Vector3(0.1f, 0f, 0.2f) });
        var surface = Surface(sim, 0f, build: false);
        surface.size = new Vector3(8f, 0f, 8f);
        surface.center = new Vector3(3f, 0f, 3f);
        surface.BuildNavMesh();
        var grid = surface.Grid!;

        // The box's own frame: a world point p is inside when its local coordinates are within the half sizes.
        Vector3 half = new Vector3(1.2f * boxScaleX * parentScale, 2f, 0.6f * parentScale) / 2f;
        // TransformPoint takes the offset through the box's scale, its rotation and the parent's
        // scale, matching the scales multiplied into the half sizes. With parent scale 2 and box
        // scale 0.5, both half.X and half.Z come to 0.6.
        Vector3 center = o.Transform.TransformPoint(new Vector3(0.1f, 0f, 0.2f));
        var toLocal = Quaternion.Inverse(o.Transform.Rotation);
        // Gives the distance to the nearest face for a point inside and a negative number outside.
        // With half sizes 0.6 and 0.3, a local point (0.5, 0.1) gives min(0.1, 0.2) = 0.1.
        float InsideBy(Vector2 p)
        {
            var local = Vector3.Transform(new Vector3(p.X - center.X, 0f, p.Y - center.Z), toLocal);
            return MathF.Min(half.X - MathF.Abs(local.X), half.Z - MathF.Abs(local.Z));
        }

        int blocked = 0;
        for (int i = 0; i < grid.CellCount; i++)
        {
            var c = grid.CellCenter(i);
            // A centre inside blocks for certain; a cell whose nearest point is clear of the box is free.
            if (InsideBy(c) > 0.001f) Assert.True(grid.IsBlocked(i), $"cell at {c} lies inside the box");
            // Half a cell's diagonal is about 0.707 of its side, so a centre further out than 0.71
            // cells belongs to a cell that cannot touch the box.
            if (InsideBy(c) < -grid.CellSize * 0.71f) Assert.False(grid.IsBlocked(i), $"cell at {c} is clear of the box");
            if (grid.IsBlocked(i)) blocked++;
        }
        float area = 4f * half.X * half.Z;
        // Guards the total, since edge cells escape the checks above. Partly covered cells count
        // in full, so the upper limit is loose: half sizes 0.6 and 0.3 give an area of 0.72 and a
        // range of 0.648 to 2.584.
        Assert.InRange(blocked * grid.CellSize * grid.CellSize, area * 0.9f, area * 2.2f + 1f);
    }

    [Fact]
    public void SpheresAndUprightCapsulesBlockDiscs()
    {
        var sim = Frames.NewSimulation();
        var ball = sim.Scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(1f, 0.8f, 1f);
        ball.AddComponent(new SphereCollider { Radius = 0.6f });
        var post = sim.Scene.CreateObject("Post");
        post.Transform.Position = new Vector3(4f, 1f, 1f);
        // Doubling x and z turns the capsule's radius of 0.5 into a disc of radius 1, the value
        // expected below.
        post.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        post.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        var surface = Surface(sim, 0f, build: false);
        surface.size = new Vector3(8f, 0f, 4f);
        surface.center = new Vector3(3f, 0f, 1f);
        surface.BuildNavMesh();
        var grid = surface.Grid!;

        var discs = new[] { (Center: new Vector2(1f, 1f), Radius: 0.6f), (Center: new Vector2(4f, 1f), Radius: 1f) };
        for (int i = 0; i < grid.CellCount; i++)
        {
            var c = grid.CellCenter(i);
            // Inside needs one disc, clear needs distance from both. A cell that is neither lies
            // on a rim and may go either way.
            bool inside = discs.Any(d => Vector2.Distance(c, d.Center) < d.Radius - 0.01f);
            bool clear = discs.All(d => Vector2.Distance(c, d.Center) > d.Radius + grid.CellSize * 0.71f);
            if (inside) Assert.True(grid.IsBlocked(i), $"{c} lies inside a disc");
            if (clear) Assert.False(grid.IsBlocked(i), $"{c} is clear of both discs");
        }
    }

    [Fact]
    public void WithoutASizeTheBoundsAreTheAreaTheCollidersCover()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 6f);
        var grid = Surface(sim).Grid!;
        // The room's floor spans 0 to 6 and its walls add one unit on either side, so the bounds
        // run from -1 to 7, which is 8 units.
        Assert.Equal(new Vector2(-1f, -1f), grid.Origin);
        Assert.Equal(8f / Cell, grid.Width);
        Assert.Equal(8f / Cell, grid.Depth);
        // Walls laid on whole units cover whole cells: the first free cell starts where the wall ends.
        Assert.True(grid.IsBlocked(grid.CellAt(new Vector2(-0.1f, 3f))));
        Assert.False(grid.IsBlocked(grid.CellAt(new Vector2(0.1f, 3f))));
        Assert.True(grid.IsWalkable(new Vector2(3f, 3f)));
        // Walkable is stricter than not blocked: 0.3 from the wall is still too close for an
        // agent, although the wall's own cells end at 0.
        Assert.False(grid.IsWalkable(new Vector2(0.3f, 3f)));
    }

    [Fact]
    public void EveryBuildReplacesTheDataAndCountsAVersion()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 6f);
        var surface = Surface(sim, build: false);
        Assert.False(surface.HasData);
        surface.BuildNavMesh();
        var first = surface.Grid;
        int version = surface.BakeVersion;

        // The new wall crosses the room from z = 0 to 6. The point tested below lies in its
        // middle, so it shows that the second grid was baked from the changed scene.
        Wall(sim, 2f, 0f, 3f, 6f);
        surface.BuildNavMesh();
        Assert.NotSame(first, surface.Grid);
        Assert.Equal(version + 1, surface.BakeVersion);
        Assert.False(surface.Grid!.IsWalkable(new Vector2(2.5f, 3f)));

        surface.RemoveData();
        Assert.False(surface.HasData);
        Assert.Null(surface.Grid);
        // Removal has to reach the simulation's navigation as well as the surface, or agents would
        // go on using a grid its owner has dropped.
        Assert.Null(sim.Navigation.Grid);
    }

    [Theory]
    [InlineData("cellSize", 0f)]
    [InlineData("cellSize", float.NaN)]
    [InlineData("agentRadius", -0.5f)]
    [InlineData("agentHeight", 0.1f)]
    public void BadSettingsFailTheBuildAndKeepTheOldData(string field, float value)
    {
        var sim = Frames.NewSimulation();
        Room(sim, 6f);
        var surface = Surface(sim);
        var before = surface.Grid;
        int version = surface.BakeVersion;
        // The field is found by name through reflection, so renaming a setting means changing the
        // rows above too; otherwise GetField returns null and the test dies here.
        typeof(NavigationSurface).GetField(field)!.SetValue(surface, value);

        var error = Assert.Throws<InvalidOperationException>(surface.BuildNavMesh);
        Assert.Contains(field, error.Message);
        Assert.Contains("Surface", error.Message);
        // The same grid object and the same version show that a refused build leaves the earlier
        // bake in use.
        Assert.Same(before, surface.Grid);
        Assert.Equal(version, surface.BakeVersion);
    }

    [Fact]
    public void NothingToBakeFromIsAClearError()
    {
        var sim = Frames.NewSimulation();
        var surface = Surface(sim, build: false);
        Assert.Contains("nothing to bake", Assert.Throws<InvalidOperationException>(surface.BuildNavMesh).Message);

        // With a size given there is an area to bake, but a million units a side asks for too many
        // cells, so the build fails for a different reason and still leaves no data.
        surface.size = new Vector3(1e6f, 0f, 1e6f);
        Assert.Contains("cells", Assert.Throws<InvalidOperationException>(surface.BuildNavMesh).Message);
        Assert.False(surface.HasData);
    }
}
