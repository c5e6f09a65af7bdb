/*
 * Steps the HUD frame by frame and checks its animated captions and start prompt through scales,
 * colours and active flags. Captions are started by GameUI.ActiveActionTextAnimation, and the
 * moments to look at are worked out from the timings on each CaptionClip or PulseClip, so changed
 * timings move the checks along. Further tests build faulty caption templates, which must fail
 * with a helpful message, and a second HUD, which must animate its own parts.
 */
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.UI;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

public sealed class CaptionTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>
    /// A part of a frame counts as a whole one, so the run never falls short: 0.51 seconds is 30.6
    /// frames and becomes 31.
    /// </summary>
    private void RunSeconds(float seconds) => hud.Sim.RunFrames((int)MathF.Ceiling(seconds * 60f));

    [Theory]
    [InlineData(0, "WaveCaption", "FightCaption")]
    [InlineData(1, "FightCaption", "WaveCaption")]
    public void A_wave_caption_pops_in_holds_fades_out_and_hides(int num, string played, string other)
    {
        var caption = hud.Find("Captions/" + played);
        var clip = caption.GetComponent<CaptionClip>()!;
        var body = caption.Find("Body")!;
        var label = body.Find("Label")!.GetComponent<Text>()!;
        var banner = body.Find("Banner")!.GetComponent<Image>()!;
        // The animation changes both alphas, so their resting values are read before it starts and
        // serve as the target for the hold.
        float labelAlpha = label.Color.A, bannerAlpha = banner.Color.A;
        hud.Sim.RunFrames(2);
        Assert.False(body.ActiveSelf);

        hud.Ui.ActiveActionTextAnimation(num);
        hud.Sim.RunFrames(1);
        Assert.True(body.ActiveSelf);
        // One frame after the call the clip stands at its beginning: at its starting scale and
        // with the label fully transparent.
        Assert.Equal(clip.fromScale, body.Transform.LocalScale.X, 3);
        Assert.Equal(0f, label.Color.A, 3);
        Assert.False(hud.Find("Captions/" + other).Find("Body")!.ActiveSelf);

        // This stops halfway through the hold, away from both the pop and the fade, where scale
        // and alphas should be at rest.
        RunSeconds(clip.popSeconds + clip.holdSeconds * 0.5f);
        Assert.True(Vector2.Distance(Vector2.One, new Vector2(body.Transform.LocalScale.X, body.Transform.LocalScale.Y)) < 1e-4f);
        Assert.Equal(labelAlpha, label.Color.A, 4);
        Assert.Equal(bannerAlpha, banner.Color.A, 4);

        // The rest of the hold and the fade are followed by 0.05 seconds, three frames of slack
        // for rounding.
        RunSeconds(clip.holdSeconds * 0.5f + clip.fadeSeconds + 0.05f);
        Assert.False(body.ActiveSelf);
    }

    [Fact]
    public void The_pop_passes_its_peak_before_settling()
    {
        var caption = hud.Find("Captions/WaveCaption");
        var clip = caption.GetComponent<CaptionClip>()!;
        var body = caption.Find("Body")!;
        hud.Ui.ActiveActionTextAnimation(0);
        float largest = 0f;
        // The loop runs 0.1 seconds past the pop, so the last scale read is the settled one.
        for (int frame = 0; frame * (1f / 60f) < clip.popSeconds + 0.1f; frame++)
        {
            hud.Sim.RunFrames(1);
            largest = MathF.Max(largest, body.Transform.LocalScale.X);
        }
        // The scale is sampled once a frame and the true peak may fall between two samples, so the
        // lower bound is looser than the upper.
        Assert.InRange(largest, 1.05f, clip.peakScale + 1e-3f);
        Assert.Equal(1f, body.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Announcing_again_while_a_caption_shows_starts_it_over()
    {
        var caption = hud.Find("Captions/WaveCaption");
        var clip = caption.GetComponent<CaptionClip>()!;
        var body = caption.Find("Body")!;
        hud.Ui.ActiveActionTextAnimation(0);
        // The first showing has reached the end of its hold here, so going back to the starting
        // scale can only come from a restart.
        RunSeconds(clip.popSeconds + clip.holdSeconds);
        hud.Ui.ActiveActionTextAnimation(0);
        hud.Sim.RunFrames(1);
        Assert.Equal(clip.fromScale, body.Transform.LocalScale.X, 3);
        RunSeconds(clip.popSeconds + clip.holdSeconds * 0.5f);
        Assert.True(body.ActiveSelf);
        // Both announcements must have fired the animator's trigger, the second one while the
        // caption was still up.
        Assert.Equal(2, caption.GetComponent<Animator>()!.GetTriggerCount(GameUI.CaptionTrigger));
    }

    [Fact]
    public void The_start_prompt_breathes_for_as_long_as_it_shows()
    {
        var prompt = hud.Find("StartControl/Prompt");
        var pulse = prompt.GetComponent<PulseClip>()!;
        var scales = new List<float>();
        // Three full periods are sampled, one scale for each frame.
        for (int frame = 0; frame < (int)(pulse.periodSeconds * 60f * 3); frame++)
        {
            hud.Sim.RunFrames(1);
            scales.Add(prompt.Transform.LocalScale.X);
        }
        Assert.InRange(scales.Min(), 1f - 1e-3f, 1.01f);
        Assert.InRange(scales.Max(), pulse.peakScale - 0.01f, pulse.peakScale + 1e-3f);
        // A pulse that ran once and stopped would satisfy both range checks above, so the final
        // period is examined by itself.
        var lastPeriod = scales.Skip(scales.Count - (int)(pulse.periodSeconds * 60f)).ToList();
        Assert.True(lastPeriod.Max() > pulse.peakScale - 0.01f, "the pulse stopped after its first period");
    }

    public static TheoryData<string, string, string> BadCaptions => new()
    {
        { """{ "type": "CaptionClip", "popSeconds": -0.2 }""", "with animator", "popSeconds is -0.2" },
        { """{ "type": "CaptionClip", "fadeSeconds": 0 }""", "with animator", "fadeSeconds is 0" },
        { """{ "type": "CaptionClip", "holdSeconds": -1 }""", "with animator", "holdSeconds is -1" },
        { """{ "type": "CaptionClip", "body": "Banner" }""", "with animator", "no child \"Banner\"" },
        { """{ "type": "CaptionClip" }""", "", "there is none" },
        { """{ "type": "PulseClip", "periodSeconds": 0 }""", "with animator", "periodSeconds is 0" },
    };

    [Theory]
    [MemberData(nameof(BadCaptions))]
    public void A_caption_that_cannot_be_built_says_what_is_wrong(string component, string animator, string message)
    {
        // Only the length of the text matters: any words put an Animator ahead of the clip, and
        // the row without them expects the complaint that there is none.
        string animatorEntry = animator.Length > 0 ? """{ "type": "Animator" },""" : "";
        hud.Library.AddTemplate("bad_caption", $$"""
            { "name": "Caption", "components": [ { "type": "RectTransform" }, {{animatorEntry}} {{component}} ],
              "children": [ { "name": "Body", "active": false, "components": [ { "type": "RectTransform" }, { "type": "Text", "Value": "Go" } ] } ] }
            """);
        var template = hud.Library.Get("bad_caption");
        // Fetching the template happens outside the assertion, so the error has to arise while the
        // template is being instantiated.
        var e = Assert.ThrowsAny<Exception>(() => hud.Sim.Scene.Instantiate(template, hud.Hud.Transform));
        // The useful words may sit in an inner exception, so the whole chain is searched, also for
        // the name of the faulty object.
        Assert.Contains(message, Flatten(e));
        Assert.Contains("Caption", Flatten(e));
    }

    [Fact]
    public void A_caption_of_a_copied_template_animates_its_own_copy()
    {
        // Two HUDs with equal child names now share one scene, so a caption found by a scene-wide
        // search could be the wrong one.
        var copy = hud.Sim.Scene.Instantiate(hud.Library.Get("hud"));
        var copyUi = copy.GetComponent<GameUI>()!;
        copyUi.ActiveActionTextAnimation(0);
        hud.Sim.RunFrames(1);
        Assert.True(copy.Find("Captions/WaveCaption/Body")!.ActiveSelf);
        Assert.False(hud.Find("Captions/WaveCaption/Body").ActiveSelf);
    }

    /// <summary>
    /// Joins the messages from the outermost exception inwards, so B wrapped in A reads "A | B".
    /// </summary>
    private static string Flatten(Exception e) => e.InnerException == null ? e.Message : e.Message + " | " + Flatten(e.InnerException);
}
