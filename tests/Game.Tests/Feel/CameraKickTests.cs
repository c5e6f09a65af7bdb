/*
 * Measures the jolt as the distance between the camera's actual position and its FollowPosition,
 * so ordinary following does not count. Strike lets a world settle, deals one blow and returns the
 * largest distance seen. Strengths are judged against a second world left at its default settings,
 * and the follow against a world whose shake is turned off.
 */
using System.Numerics;

namespace Gunwright.Game.Tests.Feel;

/// <summary>The camera's jolt when the character is struck: scaled by the shake strength, none with reduced motion, never moving the follow.</summary>
public sealed class CameraKickTests : IDisposable
{
    private readonly FeelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The jolt's largest size over the frames after a blow.</summary>
    private static float Strike(FeelFixture world, int frames = 30)
    {
        world.Sim.RunFrames(30);
        world.Player.TakeDamage(10);
        float largest = 0f;
        for (int i = 0; i < frames; i++)
        {
            world.Sim.RunFrames(1);
            largest = MathF.Max(largest, (world.Camera.Transform.Position - world.Camera.FollowPosition).Length());
        }
        return largest;
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    public void A_blow_jolts_the_camera_as_hard_as_the_shake_strength_says_and_not_at_all_with_reduced_motion(
        float strength, bool reducedMotion, float share)
    {
        // The reference kick is measured anew rather than written as a number, so retuning the
        // jolt leaves the shares valid: a full kick of 0.2 m at strength 0.5 must give 0.1 m.
        using var full = new FeelFixture();
        float fullKick = Strike(full);
        Assert.True(fullKick > 0.1f, $"a blow at full strength jolts the camera only {fullKick} m");

        f.Settings.ShakeStrength = strength;
        f.Settings.ReducedMotion = reducedMotion;
        float kick = Strike(f);

        Assert.Equal(fullKick * share, kick, 3);
    }

    [Fact]
    public void The_jolt_dies_away_and_the_follow_runs_as_it_would_without_it()
    {
        using var calm = new FeelFixture();
        calm.Settings.ShakeStrength = 0f;
        foreach (var world in new[] { f, calm })
        {
            world.Sim.RunFrames(10);
            // Moving the character gives the follow some way to travel, so a jolt leaking into it
            // would show as a difference.
            world.Player.Transform.Position = new Vector3(4, 0, 3);
            world.Player.TakeDamage(10);
        }
        for (int frame = 0; frame < 40; frame++)
        {
            f.Sim.RunFrames(1);
            calm.Sim.RunFrames(1);
            // Exact equality works because both worlds get the same steps in the same order; with
            // no shake, the calm camera's position serves as the pure follow.
            Assert.Equal(calm.Camera.Transform.Position, f.Camera.FollowPosition);
        }
        Assert.Equal(calm.Camera.Transform.Position, f.Camera.Transform.Position);
    }

    [Fact]
    public void No_blow_no_jolt_and_health_coming_back_is_no_blow()
    {
        f.Sim.RunFrames(5);
        // Changes the health bar without TakeDamage, so a jolt triggered by any change of health
        // would be caught here.
        f.Player.HealthBar.UpdateHealth(20);
        for (int i = 0; i < 20; i++)
        {
            f.Sim.RunFrames(1);
            Assert.Equal(f.Camera.FollowPosition, f.Camera.Transform.Position);
        }
    }
}
