/*
 * Checks the shape tests for moves, overlaps and rays against slower methods that are simple
 * enough to trust by reading. Moves and rays are compared with thousands of sampled positions,
 * overlaps with a lattice of points tested against each shape's plain definition. A reported
 * contact must show up with a shape slightly grown, and a reported miss must stay a miss with it
 * slightly shrunk. Each random theory also counts its positive answers, so it cannot pass on cases
 * that all fall one way.
 */
using System.Numerics;
using Gunwright.Engine.Physics;

namespace Gunwright.Engine.Tests.Physics;

/// <summary>
/// The exact tests against brute force: a straight move is walked in fine steps and each
/// position tested for overlap. Near-grazing cases are kept apart by a small margin: a
/// shape that touches must overlap when grown by it, one that misses must stay clear.
/// </summary>
public class IntersectionTests
{
    /// <summary>
    /// Tied to Samples: the longest move is √(6² + 1² + 6²) ≈ 8.5, so steps are at most 0.0021 and
    /// some sample lies within 0.0011 of any moment of touch. Growing by 0.002 covers that; fewer
    /// samples would need a wider margin.
    /// </summary>
    private const float Margin = 2e-3f;
    private const int Samples = 4000;

    /// <summary>
    /// The smallest sizes, a radius of 0.02 and a half extent of 0.05, stay positive when the tests
    /// shrink a shape by Margin or by 0.01.
    /// </summary>
    private static Shape RandomShape(Random random, bool allowBox = true)
    {
        var center = new Vector3(Next(random, -2, 2), Next(random, -1, 1), Next(random, -2, 2));
        if (allowBox && random.Next(2) == 0)
        {
            float yaw = Next(random, 0, MathF.Tau);
            // The box's x axis on the ground, as world x and z. It is of unit length for every
            // yaw.
            var ax = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            return Shape.Box(center, new Vector3(Next(random, 0.05f, 1.2f), Next(random, 0.05f, 1.2f), Next(random, 0.05f, 1.2f)), ax);
        }
        // One capsule in three has no segment, which makes it a sphere.
        return Shape.Capsule(center, Next(random, 0.02f, 0.8f), random.Next(3) == 0 ? 0f : Next(random, 0f, 1f));
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// A negative amount shrinks. For a capsule the radius is enough, as it pushes out the round
    /// ends along with the sides.
    /// </summary>
    private static Shape Grown(Shape s, float by)
    {
        if (s.Kind == ShapeKind.Capsule) s.Radius += by;
        else s.Half += new Vector3(by);
        return s;
    }

    private static bool SampledTouch(in Shape a, Vector3 move, in Shape b)
    {
        // Runs to Samples inclusive, so both the start and the end of the move are tested.
        for (int i = 0; i <= Samples; i++)
            if (Intersections.Overlap(a.Translated(move * (i / (float)Samples)), b)) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Touch_during_a_move_agrees_with_walking_the_move(int seed)
    {
        var random = new Random(seed);
        int touching = 0;
        for (int n = 0; n < 400; n++)
        {
            var a = RandomShape(random);
            var b = RandomShape(random);
            var move = new Vector3(Next(random, -6, 6), Next(random, -1, 1), Next(random, -6, 6));
            bool touches = Intersections.Touches(a, move, b);
            if (touches)
            {
                touching++;
                // The sampled side may fall between two steps, so only the grown shape is certain
                // to be found. In the other branch, a touch by the shrunk shape would prove a real
                // one was missed.
                Assert.True(SampledTouch(Grown(a, Margin), move, b), $"case {n}: reported a touch that walking the move never finds");
            }
            else Assert.False(SampledTouch(Grown(a, -Margin), move, b), $"case {n}: missed a touch that walking the move finds");
            // Seen from the other side, the other moving back, the answer is the same.
            Assert.Equal(touches, Intersections.Touches(b, -move, a));
        }
        Assert.InRange(touching, 40, 360); // both answers well represented
    }

    /// <summary>Whether a point lies in a shape grown by a margin: the plain definition of each shape.</summary>
    private static bool Contains(in Shape s, Vector3 p, float grow)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            // The nearest point of the upright segment. With the centre at 0 and a half segment of
            // 1, a point at height 3 is measured from height 1.
            float y = Math.Clamp(p.Y, s.Center.Y - s.HalfSegment, s.Center.Y + s.HalfSegment);
            return Vector3.Distance(p, new Vector3(s.Center.X, y, s.Center.Z)) <= s.Radius + grow;
        }
        // The offset is projected on the box's own axes. AxisX and AxisZ are ground vectors, so
        // their Y goes with world z.
        var d = p - s.Center;
        return MathF.Abs(d.X * s.AxisX.X + d.Z * s.AxisX.Y) <= s.Half.X + grow
            && MathF.Abs(d.Y) <= s.Half.Y + grow
            && MathF.Abs(d.X * s.AxisZ.X + d.Z * s.AxisZ.Y) <= s.Half.Z + grow;
    }

    /// <summary>Whether some point of a lattice over a's bounds lies in both shapes, each grown by a margin.</summary>
    private static bool SharedPoint(in Shape a, in Shape b, float spacing, float grow)
    {
        // Only where both bounds meet can a point be shared. For shapes far apart min exceeds max,
        // the loops do not run and the answer is false.
        var min = Vector3.Max(a.Min, b.Min) - new Vector3(spacing);
        var max = Vector3.Min(a.Max, b.Max) + new Vector3(spacing);
        for (float x = min.X; x <= max.X; x += spacing)
            for (float y = min.Y; y <= max.Y; y += spacing)
                for (float z = min.Z; z <= max.Z; z += spacing)
                {
                    var p = new Vector3(x, y, z);
                    if (Contains(a, p, grow) && Contains(b, p, grow)) return true;
                }
        return false;
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Overlap_agrees_with_points_that_lie_in_both_shapes(int seed)
    {
        // A shared point is at most half a cell's diagonal from a lattice point, 0.04 · √3 / 2 ≈
        // 0.035. Growing both shapes by 0.04 therefore catches it. The check for misses uses a
        // lattice of 0.01 and shapes shrunk by 0.01.
        const float spacing = 0.04f;
        var random = new Random(seed);
        int overlapping = 0;
        for (int n = 0; n < 300; n++)
        {
            var a = RandomShape(random);
            var b = RandomShape(random);
            bool overlap = Intersections.Overlap(a, b);
            Assert.Equal(overlap, Intersections.Overlap(b, a));
            if (overlap)
            {
                overlapping++;
                Assert.True(SharedPoint(a, b, spacing, spacing), $"case {n}: reported an overlap with no shared point");
            }
            else Assert.False(SharedPoint(a, b, spacing / 4, -spacing / 4), $"case {n}: missed an overlap");
        }
        Assert.InRange(overlapping, 30, 270);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Ray_entry_agrees_with_a_point_walked_along_the_ray(int seed)
    {
        var random = new Random(seed);
        int hits = 0;
        for (int n = 0; n < 400; n++)
        {
            var target = RandomShape(random);
            var origin = new Vector3(Next(random, -5, 5), Next(random, -3, 3), Next(random, -5, 5));
            // Aims within one unit of the centre on each axis, which gives both hits and near
            // misses.
            var dir = Vector3.Normalize(target.Center + new Vector3(Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1)) - origin);
            // Centres lie at most √(7² + 4² + 7²) ≈ 10.7 from the origin, so the ray is long
            // enough to pass them.
            float length = 12f;
            var point = Shape.Capsule(origin, 0f, 0f);
            // Tested with the grown target first, so that origins within Margin of the surface can
            // be told apart and skipped below.
            bool startsInside = Intersections.Overlap(point, Grown(target, Margin));
            bool hit = Intersections.Ray(target, origin, dir, length, out float t, out var normal);
            if (startsInside)
            {
                if (!Intersections.Overlap(point, Grown(target, -Margin))) continue; // on the surface: either answer
                Assert.False(hit, $"case {n}: a ray that starts inside reports a hit");
                continue;
            }
            // The target is shrunk, so a sample inside it means the ray truly passes through and a
            // miss would be wrong.
            bool sampled = SampledTouch(point, dir * length, Grown(target, -Margin));
            if (!hit)
            {
                Assert.False(sampled, $"case {n}: missed a shape the ray passes through");
                continue;
            }
            hits++;
            var entry = origin + dir * t;
            Assert.True(Intersections.Overlap(Shape.Capsule(entry, Margin, 0f), target), $"case {n}: entry point off the surface");
            // Looks two margins back from the entry, but not behind the origin. It shows that t is
            // the first entry and not a later point inside.
            Assert.False(Intersections.Overlap(Shape.Capsule(origin + dir * MathF.Max(t - 2 * Margin, 0f), 0f, 0f), Grown(target, -Margin)),
                $"case {n}: the ray was inside before its entry");
            Assert.True(MathF.Abs(normal.Length() - 1f) < 1e-3f, $"case {n}: normal not of unit length");
            // A ray that grazes the surface gives a product near 0, hence the small allowance.
            Assert.True(Vector3.Dot(normal, dir) <= 1e-4f, $"case {n}: normal faces along the ray");
            // Just outside along the normal is clear of the shape.
            Assert.False(Intersections.Overlap(Shape.Capsule(entry + normal * 0.01f, 0f, 0f), target), $"case {n}: normal points inwards");
        }
        Assert.InRange(hits, 50, 400);
    }

    [Fact]
    public void A_tilted_box_is_tested_as_the_upright_box_around_it()
    {
        // Half a unit cube tipped 45° about x: its corners reach 0.707 up and forward.
        float c = MathF.Sqrt(0.5f) * 0.5f;
        // Takes the three half axes as vectors. The upright half extent is the sum of their sizes
        // on each world axis: for y, 0 + c + c with c ≈ 0.354, giving 0.707.
        var tipped = Shape.BoxFromAxes(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, c, c), new Vector3(0, -c, c));

        Assert.Equal(Vector2.UnitX, tipped.AxisX);
        Assert.Equal(new Vector3(0.5f, 2 * c, 2 * c), tipped.Half);
    }
}
