/*
 * Tests the collision grid at two levels. The first theory fills a world with random colliders,
 * changes it over several rounds and compares overlap and line queries with a plain loop over the
 * list of live colliders. The next two tests drive CellGrid directly, through the Collect visitor,
 * to check its bookkeeping as entries come and go. The last two check that colliders are filed or
 * refused properly as objects enter a scene. Random choices come from seeded generators, so a
 * failing case can be run again.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tests.Physics;

/// <summary>
/// Queries through the grid against the same questions asked of every collider in turn:
/// the grid may only make queries faster, never change their answers.
/// </summary>
public class GridTests
{
    /// <summary>
    /// NextDouble stays below 1, so the result runs from min up to about max. Each call takes one
    /// draw from the shared generator, so adding or moving a call changes every case after it.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// Adds the colliders to the fixture's scene and returns them in a list, which serves as the
    /// reference the grid is compared with. Names restart at Box0 on each call, so they are not
    /// unique across calls.
    /// </summary>
    private static List<Collider> Scatter(PhysicsFixture f, Random random, int count, bool withLarge = true)
    {
        var all = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(Next(random, -40, 40), Next(random, -1, 2), Next(random, -40, 40));
            // About one in four is a trigger, and layers run from 0 to 2, the three that
            // RandomMask chooses from.
            bool trigger = random.Next(4) == 0;
            int layer = random.Next(3);
            var o = (i % 3) switch
            {
                0 => f.Box("Box" + i, at, new Vector3(Next(random, 0.1f, 3), Next(random, 0.1f, 3), Next(random, 0.1f, 3)),
                    Next(random, 0, 360), trigger, layer),
                1 => f.Ball("Ball" + i, at, Next(random, 0.1f, 1.5f), trigger, layer),
                _ => f.Actor("Actor" + i, at, trigger, layer),
            };
            all.Add(o.GetComponent<Collider>()!);
        }
        if (!withLarge) return all;
        // A floor and a long wall: too big for cells, and across many of them.
        all.Add(f.Box("Floor", new Vector3(0, -1.5f, 0), new Vector3(200, 0.2f, 200)).GetComponent<Collider>()!);
        all.Add(f.Box("Long", new Vector3(0, 0, 7), new Vector3(60, 2, 0.2f), 10f).GetComponent<Collider>()!);
        return all;
    }

    /// <summary>
    /// Built from the transform as it is now, so the expected answers do not lean on anything the
    /// grid has stored.
    /// </summary>
    private static Shape ShapeOf(Collider c) => c.WorldShape(c.Transform.LocalToWorld);

    /// <summary>
    /// Gives 1 to 7, some non-empty choice of layers 0, 1 and 2. For example, 5 lets through layers
    /// 0 and 2.
    /// </summary>
    private static LayerMask RandomMask(Random random) => new(random.Next(1, 8));

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 5f)]
    public void Overlaps_and_casts_through_the_grid_match_asking_every_collider(int seed, float cellSize)
    {
        var random = new Random(seed);
        var f = new PhysicsFixture();
        f.Sim.AddSystem(new PhysicsWorld(cellSize));
        var all = Scatter(f, random, 600);
        for (int round = 0; round < 4; round++)
        {
            // Some move by code, some go away and new ones come, then a step files them anew.
            for (int i = 0; i < 60; i++)
            {
                var c = all[random.Next(all.Count - 2)];
                c.Transform.Position += new Vector3(Next(random, -3, 3), 0, Next(random, -3, 3));
            }
            for (int i = 0; i < 10; i++)
            {
                // The collider leaves the list as it is switched off, because the list must hold
                // just those a query may still find.
                int k = random.Next(all.Count - 2);
                all[k].SceneObject.SetActive(false);
                all.RemoveAt(k);
            }
            all.AddRange(Scatter(f, random, 10, withLarge: false));
            f.Steps(1);

            for (int q = 0; q < 150; q++)
            {
                var mask = RandomMask(random);
                // Queries reach a little past the ±40 over which colliders are scattered, so some
                // fall on empty ground.
                var center = new Vector3(Next(random, -45, 45), Next(random, -2, 3), Next(random, -45, 45));
                // A capsule without a segment is a sphere, so even rounds ask about spheres and
                // odd ones about turned boxes.
                var query = q % 2 == 0
                    ? Shape.Capsule(center, Next(random, 0, 6), 0)
                    : Shape.BoxFromRotation(center, new Vector3(Next(random, 0, 5), Next(random, 0, 2), Next(random, 0, 5)), Rotations.Euler(0, Next(random, 0, 360), 0));
                // OverlapBox wants a rotation, but the random yaw was not kept, so it is worked
                // back from the box's z axis. That axis is a Vector2 whose Y holds world z.
                var got = q % 2 == 0
                    ? f.World.OverlapSphere(center, query.Radius, mask)
                    : f.World.OverlapBox(center, query.Half, Rotations.Euler(0, MathX.Heading(new Vector3(query.AxisZ.X, 0, query.AxisZ.Y)), 0), mask);
                // Triggers count here, unlike in the line queries below, which skip them unless
                // asked.
                var expected = all.Where(c => mask.Contains(c.SceneObject.Layer) && Intersections.Overlap(query, ShapeOf(c)));
                // Names are sorted because the order of results is free. As names can repeat, the
                // next check compares the colliders themselves: one that lies across several cells
                // must still be reported once.
                Assert.Equal(expected.Select(c => c.Name).Order(), got.Select(c => c.Name).Order());
                Assert.Equal(got.Length, got.Distinct().Count());
            }

            for (int q = 0; q < 150; q++)
            {
                var mask = RandomMask(random);
                var from = new Vector3(Next(random, -50, 50), Next(random, -1, 2), Next(random, -50, 50));
                // Every fifth line is vertical, so it never leaves its column of cells and has no
                // direction along x or z to step by.
                var to = q % 5 == 0 ? from + new Vector3(0, Next(random, -5, 5), 0) : new Vector3(Next(random, -50, 50), Next(random, -1, 2), Next(random, -50, 50));
                bool triggers = q % 3 == 0;
                var dir = Vector3.Normalize(to - from);
                float length = Vector3.Distance(from, to);
                // Infinity stands for no hit, which is why IsFinite gives the expected answer
                // below.
                float best = float.PositiveInfinity;
                foreach (var c in all)
                {
                    if (!mask.Contains(c.SceneObject.Layer) || (c.IsTrigger && !triggers)) continue;
                    if (Intersections.Ray(ShapeOf(c), from, dir, length, out float t, out _)) best = MathF.Min(best, t);
                }
                var mode = triggers ? TriggerQuery.Collide : TriggerQuery.Ignore;
                bool hit = f.World.Linecast(from, to, out var found, mask, mode);
                Assert.Equal(float.IsFinite(best), hit);
                // The overload without hit details must give the same yes or no.
                Assert.Equal(hit, f.World.Linecast(from, to, mask, mode));
                // Compares the distance and not the collider, since two of them may be entered at
                // the same point.
                if (hit) Assert.Equal(best, found.Distance, 1e-3f);
            }
        }
    }

    /// <summary>Finds which slots a grid holds in one cell.</summary>
    private struct Collect : ICellVisitor
    {
        /// <summary>
        /// Must be set before the visit: a default struct leaves it null and Visit would throw.
        /// </summary>
        public List<int> Slots;

        /// <summary>
        /// An entry carries flags beside its slot number; masking them off lets the result be
        /// compared with the plain slot.
        /// </summary>
        public void Visit(int entry) => Slots.Add(entry & PhysicsEntry.SlotMask);
    }

    [Theory]
    // Standing entries grow the block of cells; flying ones beyond it go to hashed cells.
    // A narrow spread piles many entries into few cells, past what a block cell holds inline.
    [InlineData(0, 30)]
    [InlineData(0, 2)]
    [InlineData(PhysicsEntry.Body, 30)]
    public void Entries_put_in_and_taken_out_in_any_order_leave_exactly_the_rest(int flags, int spread)
    {
        var random = new Random(5);
        var grid = new CellGrid(1f);
        // Slot 0 is a standing entry over cells -3 to 2 each way, 36 in all. Rounds start at 1, so
        // no later slot clashes with it.
        if (flags != 0) grid.Insert(0, grid.RangeOf(new Vector3(-2.5f, 0, -2.5f), new Vector3(2.5f, 0, 2.5f))); // a small block
        var placed = new Dictionary<int, (int X, int Z)>();
        // Aims at the middle of a cell, so the range covers just that cell: -3 becomes -2.5, which
        // lies in cell -3.
        CellRange At((int X, int Z) c) => grid.RangeOf(new Vector3(c.X + 0.5f, 0, c.Z + 0.5f), new Vector3(c.X + 0.5f, 0, c.Z + 0.5f));
        for (int round = 1; round < 20000; round++)
        {
            // Two draws in three insert, so the count climbs to 400 and then hovers there, with
            // cells emptied and filled again for the rest of the run.
            if (placed.Count < 400 && random.Next(3) > 0)
            {
                var at = (random.Next(-spread, spread), random.Next(-spread, spread));
                grid.Insert(round | flags, At(at));
                placed[round] = at;
            }
            else if (placed.Count > 0)
            {
                var (slot, at) = placed.ElementAt(random.Next(placed.Count));
                // Removal takes the bare slot without flags, and the same range it was inserted
                // with.
                grid.Remove(slot, At(at));
                placed.Remove(slot);
            }
        }
        if (flags != 0) grid.Remove(0, grid.RangeOf(new Vector3(-2.5f, 0, -2.5f), new Vector3(2.5f, 0, 2.5f)));
        // Counts cells, not entries. With a spread of 2 up to 400 entries share 16 cells, about 25
        // in each.
        Assert.Equal(placed.Values.Distinct().Count(), grid.CellsInUse);
        for (int x = -30; x < 30; x++)
            for (int z = -30; z < 30; z++)
            {
                var visitor = new Collect { Slots = new List<int>() };
                grid.VisitAt(x, z, ref visitor);
                var expected = placed.Where(p => p.Value == (x, z)).Select(p => p.Key).Order();
                Assert.Equal(expected, visitor.Slots.Order());
            }
        // Thousands of inserts happen, so staying below 700 means emptied hashed cells are used
        // again.
        if (flags != 0) Assert.True(grid.HashedCellsMade < 700, $"{grid.HashedCellsMade} cells made for at most 400 in use at once");
    }

    [Fact]
    public void Growing_the_block_takes_in_the_hashed_cells_it_covers()
    {
        var grid = new CellGrid(1f);
        var near = grid.RangeOf(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f));
        var far = grid.RangeOf(new Vector3(40.5f, 0, 0.5f), new Vector3(41.5f, 0, 0.5f));
        grid.Insert(1, near);
        grid.Insert(2 | PhysicsEntry.Body, far);   // beyond the block: hashed
        Assert.Equal(2, grid.HashedCellsMade);
        grid.Insert(3, grid.RangeOf(new Vector3(45.5f, 0, 0.5f), new Vector3(45.5f, 0, 0.5f))); // the block grows over it

        var visitor = new Collect { Slots = new List<int>() };
        // Exactly one 2 is expected: the entry must have moved into the block, neither lost nor
        // present twice.
        grid.VisitAt(41, 0, ref visitor);
        Assert.Equal([2], visitor.Slots);
        // Cells 0, 40, 41 and 45 along x; taking out the entry over 40 and 41 leaves two.
        Assert.Equal(4, grid.CellsInUse);
        grid.Remove(2, far);
        Assert.Equal(2, grid.CellsInUse);
    }

    [Fact]
    public void A_template_copy_files_its_own_collider_and_leaves_the_original_in_place()
    {
        var f = new PhysicsFixture();
        // Made outside the scene, so the template's own collider is not filed and the count below
        // is 2, not 3.
        var root = new SceneObject("Coin");
        root.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        var template = new Template("coin", root);

        var first = f.Sim.Scene.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var second = f.Sim.Scene.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);

        Assert.Equal(2, f.World.ColliderCount);
        Assert.Same(first.GetComponent<Collider>(), Assert.Single(f.World.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.Everything)));
        Assert.Same(second.GetComponent<Collider>(), Assert.Single(f.World.OverlapSphere(new Vector3(10, 0, 0), 0.1f, LayerMask.Everything)));
        f.Sim.Scene.Destroy(first);
        // The count is read after a step, so the test does not depend on whether Destroy acts at
        // once.
        f.Steps(1);
        Assert.Equal(1, f.World.ColliderCount);
        Assert.Empty(f.World.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.Everything));
    }

    [Fact]
    public void Collider_with_a_broken_size_is_refused_when_switched_on_with_its_path_named()
    {
        var f = new PhysicsFixture();
        var o = f.Sim.Scene.CreateObject("Level");
        var child = f.Sim.Scene.CreateObject("Bad", o.Transform);
        var error = Assert.Throws<InvalidOperationException>(() => child.AddComponent(new SphereCollider { Radius = -1f }));
        Assert.Contains("Level/Bad", error.Message);
        Assert.Contains("Radius", error.Message);
        // The refused collider must not stay behind in the world after the exception.
        Assert.Equal(0, f.World.ColliderCount);
    }
}
