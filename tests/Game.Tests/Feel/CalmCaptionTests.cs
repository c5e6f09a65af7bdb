/*
 * Samples the scale and alpha of HUD elements frame by frame, with and without reduced motion.
 * Scale must stay at exactly 1 when motion is reduced, while the caption's alpha must still rise.
 * Both tests change the setting on the running simulation, so the HUD has to follow it without
 * being rebuilt.
 */
using Gunwright.Engine.UI;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.UI;

namespace Gunwright.Game.Tests.Feel;

/// <summary>Reduced motion keeps the HUD's captions and the start prompt at their own size; they still fade.</summary>
public sealed class CalmCaptionTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    private PlayerSettings Settings()
    {
        // PlayerSettings.Current is looked up while this simulation is the current one; the
        // returned object is then used after that scope has closed.
        using (hud.Sim.MakeCurrent()) return PlayerSettings.Current;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void A_caption_zooms_only_without_reduced_motion_and_fades_in_either_way(bool reduced, int num)
    {
        Settings().ReducedMotion = reduced;
        hud.Sim.RunFrames(2);
        var body = hud.Find(num == 0 ? "Captions/WaveCaption/Body" : "Captions/FightCaption/Body");
        var label = body.Find("Label")!.GetComponent<Text>()!;

        hud.Ui.ActiveActionTextAnimation(num);
        float farthest = 0f;
        var alphas = new List<float>();
        for (int frame = 0; frame < 20; frame++)
        {
            hud.Sim.RunFrames(1);
            var scale = body.Transform.LocalScale;
            // Keeps the largest departure from size 1 on either axis, so shrinking counts as much
            // as growing: a scale of 1.2 by 0.9 gives 0.2.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(scale.X - 1f), MathF.Abs(scale.Y - 1f)));
            alphas.Add(label.Color.A);
        }

        if (reduced) Assert.Equal(0f, farthest);
        else Assert.True(farthest > 0.05f, $"the caption should zoom, not stay within {farthest} of its size");
        Assert.True(alphas[0] < alphas[^1], "the caption should fade in");
    }

    [Fact]
    public void The_start_prompt_breathes_unless_motion_is_reduced()
    {
        var prompt = hud.Find("StartControl/Prompt").Transform;
        var sizes = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            hud.Sim.RunFrames(1);
            sizes.Add(prompt.LocalScale.X);
        }
        Assert.True(sizes.Max() > 1.03f);

        // Switched in mid-breath: the prompt must be back at exactly 1 from the very next frame,
        // with no easing out.
        Settings().ReducedMotion = true;
        for (int frame = 0; frame < 60; frame++)
        {
            hud.Sim.RunFrames(1);
            Assert.Equal(1f, prompt.LocalScale.X);
            Assert.Equal(1f, prompt.LocalScale.Y);
        }
    }
}
