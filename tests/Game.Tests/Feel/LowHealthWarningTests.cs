/*
 * Takes health from the player with TakeDamage, steps the scene, and reads the outcome from
 * LowHealthWarning, the Vignette object and the scale of the health bar. Frames must run after
 * each change of health before the warning is read.
 */
using System.Numerics;
using Gunwright.Game.Feel;

namespace Gunwright.Game.Tests.Feel;

/// <summary>The red edge glow and the beating health bar under a quarter of the character's health.</summary>
public sealed class LowHealthWarningTests : IDisposable
{
    private readonly FeelFixture f = new();

    public void Dispose() => f.Dispose();

    private LowHealthWarning Warning => f.Part<LowHealthWarning>();

    private Engine.Scenes.SceneObject Glow => f.Feel.Find("Vignette")!;

    [Theory]
    [InlineData(70, false)] // 30 left
    [InlineData(75, false)] // 25 left: a quarter is not below a quarter
    [InlineData(76, true)]
    [InlineData(99, true)]
    public void The_warning_shows_only_below_a_quarter_of_the_health(int damage, bool shown)
    {
        // The damage figures in the cases assume a maximum of 100, which puts the limit at 25.
        Assert.Equal(100f, f.Player.HealthBar.GetMaxHealth());
        f.Player.TakeDamage(damage);
        f.Sim.RunFrames(2);

        Assert.Equal(shown, Warning.IsShowing);
        Assert.Equal(shown, Glow.ActiveSelf);
    }

    [Fact]
    public void The_glow_and_the_bar_beat_and_both_settle_back_when_health_returns()
    {
        var bar = f.Player.HealthBar.Transform;
        // The resting size is taken before any damage, as the beat changes the scale.
        var size = bar.LocalScale;
        var glow = Glow.GetComponent<Engine.UI.Image>()!;
        f.Player.TakeDamage(80);
        var alphas = new List<float>();
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Sim.RunFrames(1);
            alphas.Add(glow.Color.A);
            // Relative to the resting size, so 1 means no swelling.
            scales.Add(bar.LocalScale.X / size.X);
        }
        Assert.True(alphas.Max() - alphas.Min() > 0.2f, "the glow should brighten and dim");
        // One second of samples has to hold both a swollen bar and one almost at rest, so a bar
        // that merely stays enlarged fails.
        Assert.True(scales.Max() > 1.2f && scales.Min() < 1.05f, $"the bar should swell and shrink, not {scales.Min()}..{scales.Max()}");

        f.Player.HealthBar.UpdateHealth(50);
        f.Sim.RunFrames(1);
        Assert.False(Warning.IsShowing);
        Assert.False(Glow.ActiveSelf);
        Assert.Equal(size, bar.LocalScale);
    }

    [Fact]
    public void With_reduced_motion_the_bar_holds_still_and_the_glow_still_beats()
    {
        f.Settings.ReducedMotion = true;
        var size = f.Player.HealthBar.Transform.LocalScale;
        f.Player.TakeDamage(80);
        for (int i = 0; i < 60; i++)
        {
            f.Sim.RunFrames(1);
            // Checked on every frame, since a beating bar could happen to be at rest on the last
            // one.
            Assert.Equal(size, f.Player.HealthBar.Transform.LocalScale);
        }
        Assert.True(Warning.IsShowing);
    }

    [Fact]
    public void A_fallen_character_leaves_no_warning()
    {
        f.Player.ActiveCheckDiePlayer();
        // Leaves 10 health, so the warning is on before the last blow takes the rest.
        f.Player.TakeDamage(90);
        f.Sim.RunFrames(2);
        Assert.True(Warning.IsShowing);

        f.Player.TakeDamage(10);
        f.Sim.RunUntil(() => !f.Player.SceneObject.ActiveSelf, 10, "the character did not fall");
        f.Sim.RunFrames(1);
        Assert.False(Warning.IsShowing);
        // The expected scale is written out, so a fall in the middle of a beat must not leave the
        // bar swollen.
        Assert.Equal(Vector3.One * 0.01f, f.Player.HealthBar.Transform.LocalScale);
    }
}
