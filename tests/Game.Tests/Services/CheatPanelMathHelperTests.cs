/*
 * Pins down the results of MathHelper's sign and random helpers. The sign tests need no world,
 * while the random ones build a seeded simulation and keep it current for the length of the test,
 * because the static helpers draw from the current world's generator. The fixed seeds make a run
 * repeatable, so a failure points to changed code and not to chance.
 */
using Gunwright.Game.Services;

namespace Gunwright.Game.Tests.Services;

/// <summary>The sign and random-sign helpers that come with the cheat panel.</summary>
public sealed class CheatPanelMathHelperTests
{
    [Theory]
    [InlineData(-5, -1)]
    [InlineData(-1, -1)]
    [InlineData(int.MinValue, -1)]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    [InlineData(int.MaxValue, 1)]
    public void The_sign_of_a_whole_number_counts_zero_as_positive(int value, int sign) =>
        Assert.Equal(sign, MathHelper.GetSign(value));

    /// <summary>
    /// Math.Sign cannot stand in for this helper: it gives 0 for both zeros and throws on NaN. As
    /// comparisons with NaN are false, a test of the form "value &lt; 0" gives the expected 1,
    /// while "value &gt;= 0" would give -1.
    /// </summary>
    public static TheoryData<float, float> Signs => new()
    {
        { -0.001f, -1f },
        { float.NegativeInfinity, -1f },
        { 0f, 1f },
        { -0f, 1f },
        { float.NaN, 1f },
        { 3.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Signs))]
    public void The_sign_of_a_number_counts_zero_negative_zero_and_not_a_number_as_positive(float value, float sign) =>
        Assert.Equal(sign, MathHelper.GetSign(value));

    [Fact]
    public void Random_signs_are_one_or_minus_one_and_both_come_up()
    {
        var sim = Frames.NewSimulation(seed: 11);
        using var current = sim.MakeCurrent();
        // The set keeps distinct values only, so the comparison below fails on a stray 0 as well
        // as on a missing sign.
        var floats = Enumerable.Range(0, 200).Select(_ => MathHelper.RandomSignF()).ToHashSet();
        var ints = Enumerable.Range(0, 200).Select(_ => MathHelper.RandomSignI()).ToHashSet();
        Assert.Equal([-1f, 1f], floats.Order());
        Assert.Equal([-1, 1], ints.Order());
    }

    [Fact]
    public void A_random_vector_stays_within_minus_one_and_one_and_reaches_every_octant()
    {
        var sim = Frames.NewSimulation(seed: 5);
        using var current = sim.MakeCurrent();
        var octants = new HashSet<(int, int, int)>();
        for (int i = 0; i < 500; i++)
        {
            var v = MathHelper.RandomVector();
            Assert.InRange(v.X, -1f, 1f);
            Assert.InRange(v.Y, -1f, 1f);
            Assert.InRange(v.Z, -1f, 1f);
            octants.Add((MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)));
        }
        // A component of exactly 0 has sign 0 and belongs to no octant, so such triples are left
        // out; two signs on three axes make the 8.
        Assert.True(octants.Count(o => o.Item1 != 0 && o.Item2 != 0 && o.Item3 != 0) == 8, "every octant comes up");
    }

    [Fact]
    public void The_helpers_draw_from_the_worlds_shared_generator()
    {
        // Builds a new world on each call, so equal seeds start from the same state. Vector and
        // sign draws alternate for 20 rounds, 40 values in all, which also catches a helper that
        // draws from a source of its own.
        float[] Draws(int seed)
        {
            var sim = Frames.NewSimulation(seed);
            using var current = sim.MakeCurrent();
            return Enumerable.Range(0, 20).SelectMany(_ => new[] { MathHelper.RandomVector().X, MathHelper.RandomSignF() }).ToArray();
        }
        Assert.Equal(Draws(3), Draws(3));
        Assert.NotEqual(Draws(3), Draws(4));
    }
}
