/*
 * Checks what the physics world answers to sphere and box overlaps, ray casts and line casts. Each
 * test builds its own PhysicsFixture, places shapes through it, then queries f.World and compares
 * the answer with distances worked out by hand. Most tests never run a step, because a newly
 * placed collider can be queried at once. The tests near the end add steps, since a moved
 * transform or a changed shape field reaches the world only at certain moments. Expected values
 * sit just inside and just outside a limit, so a small change in the geometry code shows up.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// With every layer let through, an answer depends on geometry and on the trigger setting
    /// alone; tests about layers build their own masks.
    /// </summary>
    private static readonly LayerMask All = LayerMask.Everything;

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible as the method.
    /// </summary>
    public enum Target
    {
        Ball,
        Box,
        BoxCorner,
        StandingCapsule,
    }

    [Theory]
    // A query sphere of radius 1 at the origin; touching counts as overlapping.
    [InlineData(Target.Ball, 1.5f, true)]          // ball of radius 0.5 at x: surfaces touch at 1.5
    [InlineData(Target.Ball, 1.5001f, false)]
    [InlineData(Target.Ball, 0f, true)]            // one inside the other
    [InlineData(Target.Box, 1.5f, true)]           // unit cube at x: its face touches at 1.5
    [InlineData(Target.Box, 1.5001f, false)]
    [InlineData(Target.BoxCorner, 1.2f, true)]     // unit cube at (x, 0, x): its corner is 0.99 away
    [InlineData(Target.BoxCorner, 1.22f, false)]   // 1.004 away, though inside the sphere's bounding box
    [InlineData(Target.StandingCapsule, 2f, true)] // capsule 2 high centred x above: its lower end touches
    [InlineData(Target.StandingCapsule, 2.001f, false)]
    public void Overlap_sphere_counts_touching_and_nothing_beyond(Target target, float x, bool expected)
    {
        // The fixture's world holds just the one target, so the length of the result is 1 or 0 and
        // says whether it was found.
        var f = new PhysicsFixture();
        switch (target)
        {
            case Target.Ball: f.Ball("T", new Vector3(x, 0, 0), 0.5f); break;
            case Target.Box: f.Box("T", new Vector3(x, 0, 0), Vector3.One); break;
            case Target.BoxCorner: f.Box("T", new Vector3(x, 0, x), Vector3.One); break;
            // An actor's origin is at the foot of its capsule and the centre is 1 higher, hence x
            // - 1. With x = 2 the foot is at y = 1, exactly on the query sphere's surface.
            case Target.StandingCapsule: f.Actor("T", new Vector3(0, x - 1, 0)); break;
        }

        var found = f.World.OverlapSphere(Vector3.Zero, 1f, All);

        Assert.Equal(expected, found.Length == 1);
    }

    [Theory]
    // A plank 0.2 thick, 2 high and 2 long, turned 45° so that it runs along the diagonal x = z.
    [InlineData(0.6f, 0.6f, true)]
    [InlineData(-0.65f, -0.65f, true)]
    [InlineData(0.6f, -0.6f, false)]   // inside the plank's bounding box, far off the plank
    [InlineData(0.2f, 0f, true)]       // 0.14 off the middle line: within half the thickness and the ball
    [InlineData(0.35f, 0f, false)]
    public void Overlap_box_turned_45_degrees_is_tested_as_turned(float x, float z, bool expected)
    {
        // Turning local z by 45° about y puts the plank's length on x = z. A point's distance from
        // the middle line is then |x - z|/√2, and it counts up to 0.1 + 0.05 = 0.15. The point
        // (0.35, 0) is 0.247 off and misses; (-0.65, -0.65) is on the line, 0.92 from the centre,
        // within the half length of 1.
        var f = new PhysicsFixture();
        f.Ball("Ball", new Vector3(x, 0, z), 0.05f);

        // OverlapBox takes half extents, so (0.1, 1, 1) is the same plank that the fixture's Box
        // builds below from the full size (0.2, 2, 2).
        var plank = f.World.OverlapBox(Vector3.Zero, new Vector3(0.1f, 1, 1), Rotations.Euler(0, 45, 0), All);
        Assert.Equal(expected, plank.Length == 1);

        // The same plank as a turned wall collider, queried by the ball's own sphere.
        var g = new PhysicsFixture();
        g.Box("Plank", Vector3.Zero, new Vector3(0.2f, 2, 2), yawDegrees: 45f);
        // Here the roles are swapped, the turned box standing in the world and the ball asking,
        // and both ways round must agree on every row.
        Assert.Equal(expected, g.World.OverlapSphere(new Vector3(x, 0, z), 0.05f, All).Length == 1);
    }

    [Fact]
    public void Turned_boxes_overlap_each_other_only_where_they_really_do()
    {
        var f = new PhysicsFixture();
        // A unit cube turned 45°: its edge nearest the queries runs from (1.293, 0) to (2, 0.707).
        f.Box("Diamond", new Vector3(2, 0, 0), Vector3.One, yawDegrees: 45f);
        // The diamond's near edge is the line z = x - 1.293, with the inside at smaller z. The
        // first query's nearest corner is (1.6, 0.35), where the edge is at 0.307, so it stays
        // outside. The second's is (1.65, 0.3), where the edge is at 0.357, so it is inside.
        var half = new Vector3(0.25f);

        // Both inside the diamond's bounding box; only the second's corner (1.65, 0.3) is past the edge.
        Assert.Empty(f.World.OverlapBox(new Vector3(1.35f, 0, 0.6f), half, Quaternion.Identity, All));
        Assert.Single(f.World.OverlapBox(new Vector3(1.4f, 0, 0.55f), half, Quaternion.Identity, All));
        // Turned the same way, the first query box lies along the edge, 0.13 clear of it.
        Assert.Empty(f.World.OverlapBox(new Vector3(1.35f, 0, 0.6f), half, Rotations.Euler(0, 45, 0), All));
    }

    [Fact]
    public void Line_cast_is_blocked_by_walls_on_its_mask_only_and_a_layer_change_applies_at_the_next_query()
    {
        var f = new PhysicsFixture();
        // The wall's faces are at z = 4.9 and 5.1, so the line that ends at 4.8 falls 0.1 short,
        // while those to z = 10 cross it.
        var wall = f.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 2, 0.2f), layer: TestLayers.Door);
        var door = LayerMask.GetMask("Door");
        var standard = LayerMask.GetMask("Default");

        Assert.True(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 10), door));
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 10), standard));
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 4.8f), door)); // stops short of it

        // No step or sync follows this line, so the casts below pass only if the layer is taken
        // into account at query time. A moved transform behaves differently and has to wait for
        // one of the two.
        wall.Layer = Layers.Default;
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 10), door));
        Assert.True(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out var hit, standard));
        Assert.Same(wall.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void Casts_pass_through_triggers_unless_told_to_hit_them()
    {
        var f = new PhysicsFixture();
        // The volume fills z from 2.5 to 3.5, ahead of the wall's near face at 5.9. A cast that
        // counted triggers would therefore report the volume first.
        var volume = f.Box("Volume", new Vector3(0, 0, 3), new Vector3(4, 2, 1), trigger: true);
        var wall = f.Box("Wall", new Vector3(0, 0, 6), new Vector3(4, 2, 0.2f));

        Assert.True(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out var hit, All));
        Assert.Same(wall.GetComponent<Collider>(), hit.Collider);
        // This segment crosses the volume and ends before the wall, so a hit could come only from
        // the trigger.
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 4), All));

        // TriggerQuery.Collide overrides the default for casts, and the nearer volume now wins
        // over the wall.
        Assert.True(f.World.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out hit, All, TriggerQuery.Collide));
        Assert.Same(volume.GetComponent<Collider>(), hit.Collider);
        Assert.Single(f.World.OverlapSphere(new Vector3(0, 0, 3), 0.1f, All)); // overlaps count triggers
        Assert.Empty(f.World.OverlapSphere(new Vector3(0, 0, 3), 0.1f, All, TriggerQuery.Ignore));
    }

    /// <summary>
    /// The capsule stands on the origin, 2 high with radius 0.5, so the centre of its upper cap is
    /// at y = 1.5. A ray coming down at x = 0.3 meets the cap at 1.5 + √(0.25 - 0.09) = 1.9. From y
    /// = 9 that is a distance of 7.1, and the normal there is (0.3, 0.4)/0.5 = (0.6, 0.8). The
    /// turned wall's edge is z = x + √2, which gives x = 0.5 - √2 at z = 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Hits => new()
    {
        // what stands there, ray origin, direction, expected point, expected normal, expected distance
        { "wall", Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 4.9f), -Vector3.UnitZ, 4.9f },
        { "wall", new Vector3(0, 0, 9), -Vector3.UnitZ, new Vector3(0, 0, 5.1f), Vector3.UnitZ, 3.9f },
        // a square of side 2 turned 45°: its near edge runs from (-√2, 0) to (0, √2)
        { "turned wall", new Vector3(-3, 0, 0.5f), Vector3.UnitX, new Vector3(0.5f - MathF.Sqrt(2), 0, 0.5f), Vector3.Normalize(new Vector3(-1, 0, 1)), 3.5f - MathF.Sqrt(2) },
        { "ball", new Vector3(0, 1, -5), Vector3.UnitZ, new Vector3(0, 1, -1), -Vector3.UnitZ, 4f },
        { "capsule", new Vector3(-5, 1, 0), Vector3.UnitX, new Vector3(-0.5f, 1, 0), -Vector3.UnitX, 4.5f },
        { "capsule", new Vector3(0, 9, 0), -Vector3.UnitY, new Vector3(0, 2, 0), Vector3.UnitY, 7f },
        { "capsule", new Vector3(0.3f, 9, 0), -Vector3.UnitY, new Vector3(0.3f, 1.5f + MathF.Sqrt(0.16f), 0), Vector3.Normalize(new Vector3(0.3f, 0.4f, 0)), 7.5f - MathF.Sqrt(0.16f) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Ray_cast_reports_point_normal_and_distance(string what, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, float distance)
    {
        var f = new PhysicsFixture();
        var target = what switch
        {
            "wall" => f.Box("T", new Vector3(0, 0, 5), new Vector3(4, 2, 0.2f)),
            "turned wall" => f.Box("T", Vector3.Zero, new Vector3(2, 2, 2), yawDegrees: 45f),
            "ball" => f.Ball("T", new Vector3(0, 1, 0), 1f),
            _ => f.Actor("T", Vector3.Zero),
        };

        // The direction is passed three times too long on purpose: the reported distance must be
        // in world units and not in multiples of the direction's length.
        Assert.True(f.World.Raycast(origin, direction * 3f, out var hit, 100f, All));

        Assert.Same(target.GetComponent<Collider>(), hit.Collider);
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 1e-4f);
        // The same ray with its reach cut to 0.01 short of the surface must miss, which shows that
        // the maximum distance is honoured up to the hit point.
        Assert.False(f.World.Raycast(origin, direction, distance - 0.01f, All));
    }

    [Fact]
    public void Ray_cast_takes_the_nearest_and_ignores_what_it_starts_inside()
    {
        // "Far" is added before "Near", so returning the first match found would fail. "Around"
        // encloses the ray's origin, with its face 0.5 ahead, and must not be reported on the way
        // out.
        var f = new PhysicsFixture();
        f.Box("Behind", new Vector3(0, 0, -3), Vector3.One);
        f.Box("Far", new Vector3(0, 0, 30), Vector3.One);
        f.Box("Near", new Vector3(0, 0, 3), Vector3.One);
        f.Box("Around", Vector3.Zero, Vector3.One);

        // An infinite reach is valid for a ray, whereas a line cast refuses an infinite end point.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity, All));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.True(f.World.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out hit, float.PositiveInfinity, All));
        Assert.Equal("Far", hit.Collider.Name);
        // The start is beyond Far's back face at z = 30.5 and every box is behind it, so nothing
        // may be hit.
        Assert.False(f.World.Raycast(new Vector3(0, 0, 31), Vector3.UnitZ, float.PositiveInfinity, All));
    }

    [Fact]
    public void Overlap_results_go_into_a_callers_buffer_or_list_and_an_empty_answer_allocates_nothing()
    {
        var f = new PhysicsFixture();
        for (int i = 0; i < 3; i++) f.Ball("B" + i, new Vector3(i * 0.1f, 0, 0), 0.5f);

        // Three balls match but the buffer has two places. The call fills what it has and returns
        // the number written, without throwing, so a full buffer may mean that matches were left
        // out.
        var buffer = new Collider[2];
        Assert.Equal(2, f.World.OverlapSphere(Vector3.Zero, 1f, buffer, All));
        Assert.All(buffer, Assert.NotNull);
        // The list starts with a null entry. It must be gone after the query, or reading c.Name
        // below would throw, so the call replaces the contents and does not append.
        var list = new List<Collider> { null! };
        Assert.Equal(3, f.World.OverlapSphere(Vector3.Zero, 1f, list, All));
        // The names are sorted first, so the test does not depend on the order in which the world
        // finds colliders.
        Assert.Equal(["B0", "B1", "B2"], list.Select(c => c.Name).Order());
        Assert.Equal(3, f.World.OverlapBox(Vector3.Zero, Vector3.One, Quaternion.Identity, list, All));
        // Both spheres are far from the balls. Getting the very same array twice shows that an
        // empty answer is a shared instance and not a new one per call.
        Assert.Same(f.World.OverlapSphere(new Vector3(50, 0, 0), 1f, All), f.World.OverlapSphere(new Vector3(60, 0, 0), 1f, All));
    }

    [Fact]
    public void Explosion_finds_enemy_trigger_volumes_on_the_enemy_layer_and_follows_layer_changes()
    {
        var f = new PhysicsFixture();
        // The capsule's axis is 0.8 from the sphere's centre and the radii add up to 0.5 + 0.5 =
        // 1, so A and B are both reached, while Far at 3 is not.
        var a = f.Actor("A", new Vector3(0.8f, 0, 0), trigger: true, layer: TestLayers.Enemy);
        f.Actor("B", new Vector3(-0.8f, 0, 0), trigger: true, layer: TestLayers.Enemy);
        f.Actor("Far", new Vector3(3, 0, 0), trigger: true, layer: TestLayers.Enemy);
        // The wall's near face is at z = 0.5 and just touches the query sphere, so the enemy mask
        // is what keeps it out of the result.
        f.Box("Wall", new Vector3(0, 1, 1), Vector3.One);
        var enemy = LayerMask.GetMask("Enemy");

        var hits = f.World.OverlapSphere(new Vector3(0, 1, 0), 0.5f, enemy);
        Assert.Equal(["A", "B"], hits.Select(c => c.Name).Order());

        a.Layer = Layers.Default;
        Assert.Equal(["B"], f.World.OverlapSphere(new Vector3(0, 1, 0), 0.5f, enemy).Select(c => c.Name));
    }

    [Fact]
    public void Queries_see_a_move_by_code_after_the_next_step_or_a_sync()
    {
        var f = new PhysicsFixture();
        var crate = f.Box("Crate", Vector3.Zero, Vector3.One);
        f.Steps(1);

        crate.Transform.Position = new Vector3(10, 0, 0);
        // The transform has moved, but the world still answers from the position it last took in,
        // so the crate is found at its old place.
        Assert.Single(f.World.OverlapSphere(Vector3.Zero, 0.1f, All));
        f.World.SyncTransforms();
        Assert.Empty(f.World.OverlapSphere(Vector3.Zero, 0.1f, All));
        Assert.Single(f.World.OverlapSphere(new Vector3(10, 0, 0), 0.1f, All));

        crate.Transform.Position = new Vector3(20, 0, 0);
        // A step takes in moved transforms by itself, so no SyncTransforms is needed when one runs
        // before the query.
        f.Steps(1);
        Assert.Single(f.World.OverlapSphere(new Vector3(20, 0, 0), 0.1f, All));
    }

    [Fact]
    public void Shape_fields_are_read_when_the_object_moves_or_when_asked()
    {
        var f = new PhysicsFixture();
        var crate = f.Box("Crate", Vector3.Zero, Vector3.One);
        var box = crate.GetComponent<BoxCollider>()!;
        // The capsule's centre is at (6, 0, 0.9), reaching down to z = 0.4. It overlaps a crate
        // whose face is at z = 0.5 and end is near x = 6, yet stays clear of the small query
        // spheres on the x axis.
        var seen = PhysicsFixture.Watch(f.Actor("Actor", new Vector3(6, -1, 0.9f)));
        f.Steps(1);

        box.Size = new Vector3(12, 1, 1);
        f.Steps(1);
        Assert.Empty(f.World.OverlapSphere(new Vector3(5.9f, 0, 0), 0.1f, All)); // at rest: not looked at
        // SyncShape makes the world read the fields of a collider that has not moved. The box now
        // runs from x = -6 to 6 and covers the query at 5.9.
        box.SyncShape();
        f.Steps(1);
        Assert.Single(f.World.OverlapSphere(new Vector3(5.9f, 0, 0), 0.1f, All));

        box.Size = Vector3.One;
        box.IsTrigger = true;
        crate.Transform.Position = new Vector3(5.5f, 0, 0); // a move reads the fields too
        f.Steps(1);
        // The crate now spans x from 5 to 6, and the sphere ends at 4.9. With the old size of 12
        // it would still cover that spot, so an empty answer proves the size was read with the
        // move.
        Assert.Empty(f.World.OverlapSphere(new Vector3(4.8f, 0, 0), 0.1f, All));
        // Two solid colliders without a body report nothing, so this single entry shows that
        // IsTrigger was read along with the size.
        Assert.Equal(["Crate"], seen.Triggers);
    }

    [Fact]
    public void Bad_query_input_is_refused_with_the_argument_named()
    {
        var f = new PhysicsFixture();
        Assert.Equal("radius", Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapSphere(Vector3.Zero, -1f, All)).ParamName);
        Assert.Equal("center", Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapSphere(new Vector3(float.NaN), 1f, All)).ParamName);
        Assert.Equal("halfExtents", Assert.Throws<ArgumentOutOfRangeException>(
            () => f.World.OverlapBox(Vector3.Zero, new Vector3(-1), Quaternion.Identity, All)).ParamName);
        // The default quaternion has all four components zero and describes no rotation, unlike
        // Quaternion.Identity.
        Assert.Equal("rotation", Assert.Throws<ArgumentOutOfRangeException>(
            () => f.World.OverlapBox(Vector3.Zero, Vector3.One, default, All)).ParamName);
        Assert.Equal("to", Assert.Throws<ArgumentOutOfRangeException>(
            () => f.World.Linecast(Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0), All)).ParamName);
        // A cast of zero length has no direction to follow, yet it is answered with false and not
        // with an exception.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, 10f, All));
        Assert.False(f.World.Linecast(Vector3.One, Vector3.One, All));
    }

    /// <summary>
    /// A NaN in either vector makes the comparison false, so it fails the assertion and cannot slip
    /// through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f, $"expected {expected}, got {actual}");
}
