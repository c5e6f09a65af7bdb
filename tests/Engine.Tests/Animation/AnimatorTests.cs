/*
 * Tests the animator from its parameters to the values its clips write into objects.
 * CaptionController declares the parameters, triggers and clips, and NewCaption builds a small
 * object tree around an Animator and adopts it into a simulation, which the tests then step by a
 * fixed time. Expected values follow from the number of frames run. Other tests cover wrong names
 * and kinds, tracks that reach nothing, template copies, frozen game time and a controller
 * exchanged on a live animator.
 */
using Gunwright.Engine.Animation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so adding steps gathers no rounding error and key times such
    /// as 0.25 and 0.5 s are hit exactly.
    /// </summary>
    private const float Step = 1f / 16f;

    /// <summary>A colour handed out by value, as UI colours are.</summary>
    public struct Tint
    {
        public float R, G, B, A;
    }

    /// <summary>Stands in for a UI text: numbers and a flag a clip can drive.</summary>
    public sealed class Label : Behaviour
    {
        public float fontSize = 20f;
        /// <summary>
        /// A whole number, so a track that drives it has its interpolated value rounded.
        /// </summary>
        public int outlineWidth;
        public bool bold;

        /// <summary>
        /// The getter returns a copy of the struct, so driving Color.A means reading the colour,
        /// changing one field and setting the whole colour again.
        /// </summary>
        public Tint Color { get; set; } = new() { R = 1, G = 1, B = 1, A = 1 };

        /// <summary>
        /// A string cannot be driven by a clip; BrokenTracks aims at it to get that error.
        /// </summary>
        public string text = "";
    }

    // A wave caption: "text" plays Pop, which grows the caption and its font, then settles;
    // "Spin" loops; "Idle" and the floats are read by whoever draws the object.
    private static AnimatorController CaptionController() =>
        new AnimatorController("caption")
            .AddFloat("Horizontal")
            .AddFloat("Vertical", 0.5f)
            .AddBool("Shoot")
            .AddBool("Run", true)
            .AddTrigger("Idle")
            .AddTrigger("text", clip: "Pop")
            .AddTrigger("spin", clip: "Spin")
            .AddClip(new AnimationClip("Pop", ClipWrap.Once,
                AnimationTrack.Linear("", "localScale.x", (0f, 1f), (0.5f, 2f), (1f, 1.5f)),
                AnimationTrack.Linear("Text", "Label.fontSize", (0f, 20f), (1f, 40f)),
                AnimationTrack.Linear("Text", "Label.Color.A", (0f, 0f), (0.25f, 1f)),
                AnimationTrack.Linear("Text", "Label.outlineWidth", (0f, 0f), (1f, 4f)),
                AnimationTrack.Steps("Badge", "active", (0f, 0f), (0.5f, 1f))))
            .AddClip(new AnimationClip("Spin", ClipWrap.Loop,
                AnimationTrack.Linear("", "localEulerAngles.z", (0f, 0f), (1f, 360f))));

    /// <summary>
    /// Builds Caption with the children Text and Badge. Passing a simulation puts several captions
    /// under the same clock; passing a controller replaces the usual one.
    /// </summary>
    private static Animator NewCaption(out Simulation sim, out Label label, out SceneObject badge,
        AnimatorController? controller = null, Simulation? simulation = null)
    {
        sim = simulation ?? Frames.NewSimulation();
        var root = new SceneObject("Caption");
        var text = new SceneObject("Text");
        badge = new SceneObject("Badge");
        root.Transform.AttachChildRaw(text.Transform);
        root.Transform.AttachChildRaw(badge.Transform);
        label = text.AddComponent(new Label());
        var animator = root.AddComponent(new Animator { Controller = controller ?? CaptionController() });
        // Adoption comes last because it switches the animator on, and the tracks then look up
        // their objects and components by path. A broken track therefore throws out of this
        // helper.
        sim.Scene.Adopt(root);
        return animator;
    }

    /// <summary>
    /// Each row holds the method to call, the parameter name and a part of the expected message:
    /// first undeclared names, then declared ones used as the wrong kind.
    /// </summary>
    public static TheoryData<string, string, string> WrongCalls() => new()
    {
        { "SetFloat", "Speed", "declares no parameter \"Speed\"" },
        { "GetFloat", "speed", "declares no parameter \"speed\"" },
        { "SetBool", "Jump", "declares no parameter \"Jump\"" },
        { "SetTrigger", "Attack", "declares no parameter \"Attack\"" },
        { "ResetTrigger", "Attack", "declares no parameter \"Attack\"" },
        { "SetFloat", "Shoot", "\"Shoot\" of animator controller \"caption\" is a bool, not a float" },
        { "SetBool", "Horizontal", "is a float, not a bool" },
        { "SetTrigger", "Run", "is a bool, not a trigger" },
        { "GetBool", "Idle", "is a trigger, not a bool" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Undeclared_or_mistyped_parameters_fail_with_the_name(string call, string name, string expected)
    {
        var animator = NewCaption(out _, out _, out _);
        // The last arm stands for ResetTrigger, so a new method name in the table needs an arm of
        // its own.
        Action act = call switch
        {
            "SetFloat" => () => animator.SetFloat(name, 1f),
            "GetFloat" => () => animator.GetFloat(name),
            "SetBool" => () => animator.SetBool(name, true),
            "GetBool" => () => animator.GetBool(name),
            "SetTrigger" => () => animator.SetTrigger(name),
            _ => () => animator.ResetTrigger(name),
        };
        var e = Assert.Throws<AnimatorException>(act);
        Assert.Contains(expected, e.Message);
        Assert.Contains("Caption", e.Message);
    }

    [Fact]
    public void Parameters_read_often_keep_their_place_and_kind_across_many_names_and_a_new_controller()
    {
        var animator = NewCaption(out _, out _, out _);
        string[] floats = ["Horizontal", "Vertical"];
        for (int round = 0; round < 3; round++)
        {
            // More names than the animator keeps at hand, each read by a fresh string too.
            foreach (string name in floats) animator.SetFloat(name, round + name.Length);
            animator.SetBool("Shoot", round % 2 == 0);
            animator.SetTrigger("Idle");
            // The new string has the same characters but is another object, so the lookup must
            // compare content and not references. The name is 10 letters long, hence round + 10.
            Assert.Equal(round + 10f, animator.GetFloat(new string("Horizontal".AsSpan())));
            Assert.Equal(round + 8f, animator.GetFloat("Vertical"));
            Assert.Equal(round % 2 == 0, animator.GetBool("Shoot"));
            // Frequent reads must not skip the check of the kind.
            Assert.Contains("is a float, not a bool", Assert.Throws<AnimatorException>(() => animator.GetBool("Horizontal")).Message);
        }

        // The same names in another order under a new controller.
        animator.Controller = new AnimatorController("other").AddBool("Shoot").AddFloat("Vertical", 3f).AddFloat("Horizontal");
        // Both floats now stand at other positions than before, so a remembered position would
        // read the wrong value. The old values go too: Vertical was 10 after the last round and is
        // back at its new default, 3.
        Assert.Equal(3f, animator.GetFloat("Vertical"));
        Assert.Equal(0f, animator.GetFloat("Horizontal"));
        Assert.False(animator.GetBool("Shoot"));
        Assert.Throws<AnimatorException>(() => animator.SetTrigger("Idle"));
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_read_back_what_was_set()
    {
        var animator = NewCaption(out _, out _, out _);
        Assert.Equal(0f, animator.GetFloat("Horizontal"));
        Assert.Equal(0.5f, animator.GetFloat("Vertical"));
        Assert.True(animator.GetBool("Run"));
        animator.SetFloat("Horizontal", -0.75f);
        animator.SetBool("Shoot", true);
        Assert.Equal(-0.75f, animator.GetFloat("Horizontal"));
        Assert.True(animator.GetBool("Shoot"));
    }

    [Fact]
    public void Validate_names_every_missing_parameter_and_wrong_kinds()
    {
        var controller = CaptionController();
        // Passing means returning without an exception.
        controller.Validate(["Horizontal", "Vertical", "Shoot"]);

        var e = Assert.Throws<AnimatorException>(() => controller.Validate(["Run", "FightTimer", "Horizontal", "Dash"]));
        Assert.Contains("\"caption\"", e.Message);
        // The missing names come together in one message, in the order they were asked for, with
        // the declared ones left out.
        Assert.Contains("\"FightTimer\", \"Dash\"", e.Message);
        Assert.DoesNotContain("\"Run\",", e.Message);

        // This overload takes names with their kinds, so a declared parameter of the wrong kind
        // fails as well.
        controller.Validate([("Run", AnimatorParameterKind.Bool), ("Idle", AnimatorParameterKind.Trigger)]);
        e = Assert.Throws<AnimatorException>(() => controller.Validate([("Run", AnimatorParameterKind.Float)]));
        Assert.Contains("\"Run\" is a bool but must be a float", e.Message);
    }

    [Fact]
    public void A_controller_that_contradicts_itself_fails_before_any_animator_uses_it()
    {
        // A name is unique across kinds, and the second Add refuses it at once.
        var e = Assert.Throws<AnimatorException>(() => new AnimatorController("a").AddFloat("X").AddBool("X"));
        Assert.Contains("\"X\" twice", e.Message);

        var dangling = new AnimatorController("b").AddTrigger("text", clip: "Missing");
        // A trigger may name a clip that is added later, as CaptionController does, so a missing
        // clip is found only by Validate. The typed empty array picks the overload for names, here
        // with nothing required.
        e = Assert.Throws<AnimatorException>(() => dangling.Validate(Array.Empty<string>()));
        Assert.Contains("trigger \"text\" plays the clip \"Missing\"", e.Message);

        var used = CaptionController();
        NewCaption(out _, out _, out _, used);
        // Once an animator has used a controller, its parameters can no longer be added to.
        Assert.Throws<InvalidOperationException>(() => used.AddFloat("Late"));
    }

    // Pop: scale x 1 → 2 over 0.5 s then → 1.5 at 1 s; font 20 → 40; alpha 0 → 1 by 0.25 s;
    // outline 0 → 4 rounded; the badge comes on at 0.5 s. The trigger fired before frame 1
    // starts the clip in frame 1, so after frame k the clip is (k − 1)/16 s in.
    [Theory]
    [InlineData(1, 1f, 20f, 0f, 0, false)]
    [InlineData(3, 1.25f, 22.5f, 0.5f, 1, false)]
    [InlineData(5, 1.5f, 25f, 1f, 1, false)]
    [InlineData(9, 2f, 30f, 1f, 2, true)]
    [InlineData(13, 1.75f, 35f, 1f, 3, true)]
    [InlineData(17, 1.5f, 40f, 1f, 4, true)]
    [InlineData(40, 1.5f, 40f, 1f, 4, true)]
    public void A_trigger_plays_its_clip_and_the_clip_moves_what_it_drives(int frames, float scaleX, float fontSize,
        float alpha, int outline, bool badgeOn)
    {
        var animator = NewCaption(out var sim, out var label, out var badge);
        animator.SetTrigger("text");
        // For 9 frames the clip is 8/16 = 0.5 s in: scale at its peak of 2, font 20 + 20 x 0.5 =
        // 30, outline 4 x 0.5 = 2, badge just on. For 3 frames it is 0.125 s in and the outline is
        // 0.5, which must round up to 1.
        sim.RunFrames(frames, Step);
        Assert.Equal(scaleX, animator.Transform.LocalScale.X, 5);
        Assert.Equal(fontSize, label.fontSize, 4);
        Assert.Equal(alpha, label.Color.A, 5);
        // Red stays 1 although only alpha is driven, which shows that the rest of the colour
        // survives the write.
        Assert.Equal(1f, label.Color.R);
        Assert.Equal(outline, label.outlineWidth);
        Assert.Equal(badgeOn, badge.ActiveSelf);
        // Frame 17 brings the clip to exactly 1 s, its end. The 40-frame row shows that the last
        // values are then held.
        Assert.Equal(frames < 17, animator.IsPlaying);
    }

    [Fact]
    public void A_trigger_is_taken_by_the_clip_it_starts_and_counted_for_the_drawer()
    {
        var animator = NewCaption(out var sim, out _, out _);
        sim.Step(Step);
        animator.SetTrigger("text");
        // Both are true straight after the call, before any frame has run.
        Assert.True(animator.IsTriggerSet("text"));
        Assert.True(animator.TriggerFiredThisFrame("text"));
        sim.Step(Step);
        // Starting the clip uses up the trigger, but the count stays, so a reader that comes later
        // can still tell it fired.
        Assert.False(animator.IsTriggerSet("text"));
        Assert.Equal("Pop", animator.CurrentClip?.Name);
        Assert.Equal(1, animator.GetTriggerCount("text"));
        sim.Step(Step);
        Assert.False(animator.TriggerFiredThisFrame("text"));

        // Firing again mid-clip starts it over.
        sim.RunFrames(4, Step);
        animator.SetTrigger("text");
        sim.Step(Step);
        // The clip was 5/16 s in. It is back at 0 rather than 1/16 because the frame that takes a
        // trigger only starts the clip.
        Assert.Equal(0f, animator.ClipTime);
        Assert.Equal(2, animator.GetTriggerCount("text"));

        // A trigger no clip plays stays set for whoever reads it, until reset.
        animator.SetTrigger("Idle");
        sim.RunFrames(3, Step);
        Assert.True(animator.IsTriggerSet("Idle"));
        animator.ResetTrigger("Idle");
        Assert.False(animator.IsTriggerSet("Idle"));
        // Resetting clears the trigger but does not take back the count.
        Assert.Equal(1, animator.GetTriggerCount("Idle"));
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_once_clip_stops_at_its_end_and_reports_it()
    {
        var animator = NewCaption(out var sim, out _, out _);
        var finished = new List<string>();
        animator.ClipFinished += (_, c) => finished.Add(c.Name);

        animator.Play("Spin");
        // Play starts the clip at once, so unlike with a trigger the first frame already counts:
        // 20/16 = 1.25 s, or 450 degrees, which wraps to 90. NormalizedTime keeps counting past 1
        // for a loop.
        sim.RunFrames(20, Step); // 1.25 s
        Assert.True(animator.IsPlaying);
        Assert.Equal(1.25f, animator.NormalizedTime, 5);
        Assert.Equal(90f, animator.Transform.LocalEulerAngles.Z, 2);
        Assert.Empty(finished);

        animator.Play("Pop");
        sim.RunFrames(20, Step);
        // After the same 1.25 s a once clip is held at 1, and its finish is reported a single
        // time. The loop before it reported none.
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Equal(["Pop"], finished);
    }

    [Fact]
    public void Play_by_name_shows_the_first_values_at_once_and_an_unknown_clip_is_an_error()
    {
        var animator = NewCaption(out var sim, out var label, out _);
        sim.Step(Step);
        // A value Pop never gives, so reading 20 with no step in between proves that Play itself
        // wrote it.
        label.fontSize = 99f;
        animator.Play("Pop");
        Assert.Equal(20f, label.fontSize);
        var e = Assert.Throws<AnimatorException>(() => animator.Play("Wobble"));
        Assert.Contains("no clip \"Wobble\"", e.Message);
        // The message lists the clips there are, which helps to spot a misspelt name.
        Assert.Contains("Pop, Spin", e.Message);
    }

    [Fact]
    public void An_unscaled_animator_plays_on_while_game_time_is_frozen()
    {
        var game = NewCaption(out var sim, out _, out _);
        // Shares the first caption's simulation, so both animators see the same frozen clock and
        // differ only in their update mode.
        var real = NewCaption(out _, out _, out _, simulation: sim);
        real.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        game.Play("Spin");
        real.Play("Spin");
        sim.Time.TimeScale = 0f;
        sim.RunFrames(4, Step);
        Assert.Equal(0f, game.ClipTime);
        // Four steps of 1/16 s pass in real time even at time scale 0.
        Assert.Equal(0.25f, real.ClipTime, 5);
    }

    [Fact]
    public void Copies_of_an_animated_template_keep_their_own_parameters_and_clips()
    {
        // The tree is built by hand because NewCaption would adopt it into a scene, and here it is
        // to serve only as a template.
        var sim = Frames.NewSimulation();
        var controller = CaptionController();
        var root = new SceneObject("Caption");
        var text = new SceneObject("Text");
        root.Transform.AttachChildRaw(text.Transform);
        text.AddComponent(new Label());
        root.Transform.AttachChildRaw(new SceneObject("Badge").Transform);
        root.AddComponent(new Animator { Controller = controller });
        var template = new Template("caption", root);

        var a = sim.Scene.Instantiate(template).GetComponent<Animator>()!;
        var b = sim.Scene.Instantiate(template).GetComponent<Animator>()!;
        a.SetFloat("Horizontal", 1f);
        a.SetTrigger("text");
        // Nine frames put the first copy 0.5 s into Pop, with scale 2 and font 30. The second must
        // keep scale 1 and font 20 though both use one controller, so each copy's tracks have to
        // reach its own children.
        sim.RunFrames(9, Step);
        Assert.Equal(0f, b.GetFloat("Horizontal"));
        Assert.False(b.IsPlaying);
        Assert.Equal(2f, a.Transform.LocalScale.X, 5);
        Assert.Equal(1f, b.Transform.LocalScale.X);
        Assert.Equal(30f, a.SceneObject.Find("Text")!.GetComponent<Label>()!.fontSize, 4);
        Assert.Equal(20f, b.SceneObject.Find("Text")!.GetComponent<Label>()!.fontSize);
    }

    /// <summary>
    /// Each row holds the object path, the property and a part of the expected message. The
    /// failures run from a missing object to a missing field inside a struct; "fontsize" shows that
    /// case matters.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTracks() => new()
    {
        { "Missing", "localScale.x", "no object \"Missing\" below Caption" },
        { "Text", "localScale.w", "\"localScale.w\" is not a property a clip can drive" },
        { "Text", "Image.color.a", "Caption/Text has no Image component (it has Label)" },
        { "Text", "Label.fontsize", "Label has no field or property \"fontsize\"" },
        { "Text", "Label.text", "Label.text is a String" },
        { "Text", "Label.Color.Alpha", "Tint has no field or property \"Alpha\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenTracks))]
    public void A_track_that_cannot_reach_its_property_fails_when_the_animator_is_switched_on(string path, string property,
        string expected)
    {
        var controller = new AnimatorController("broken")
            .AddClip(new AnimationClip("Bad", ClipWrap.Once, AnimationTrack.Linear(path, property, (0f, 0f), (1f, 1f))));
        var e = Assert.Throws<AnimatorException>(() => NewCaption(out _, out _, out _, controller));
        // The message starts with the object, the component, the clip and the track's index,
        // enough to find the bad track in a large controller.
        Assert.True(e.Message.StartsWith("Caption (Animator): clip \"Bad\", track 0", StringComparison.Ordinal), e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void Outside_tests_a_broken_animator_is_logged_and_switched_off()
    {
        // With this simulation the binding error is logged, whereas one from Frames.NewSimulation
        // lets it throw out of NewCaption.
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var controller = new AnimatorController("broken")
            .AddClip(new AnimationClip("Bad", ClipWrap.Once, AnimationTrack.Linear("Nowhere", "active", (0f, 0f))));
        var animator = NewCaption(out _, out _, out _, controller, sim);
        Assert.False(animator.Enabled);
        Assert.Equal(1, sim.Log.ErrorCount);
        // Stepping on must not throw, as the animator is switched off and leaves its unbound track
        // alone.
        sim.RunFrames(3, Step);
    }

    [Fact]
    public void A_default_clip_plays_as_soon_as_the_animator_runs()
    {
        var controller = CaptionController().SetDefaultClip("Spin");
        var animator = NewCaption(out var sim, out _, out _, controller);
        // The clip is current before any step, so the first frame already moves it: five steps
        // give 5/16 = 0.3125 s.
        Assert.Equal("Spin", animator.CurrentClip?.Name);
        sim.RunFrames(5, Step);
        Assert.Equal(0.3125f, animator.ClipTime, 5);
    }

    [Fact]
    public void Parameters_set_right_after_a_controller_is_given_to_a_live_animator_are_kept()
    {
        var sim = Frames.NewSimulation();
        // The object is live in the scene before its animator has a controller, the reverse of the
        // order in NewCaption.
        var animator = sim.Scene.CreateObject("Actor").AddComponent(new Animator());
        animator.Controller = CaptionController();
        // No step runs between giving the controller and setting values, so the parameters must be
        // ready at once and must not be put back to their defaults afterwards.
        animator.SetFloat("Horizontal", 0.75f);
        animator.SetBool("Shoot", true);
        Assert.Equal(0.75f, animator.GetFloat("Horizontal"));
        Assert.True(animator.GetBool("Shoot"));
        animator.SetTrigger("Idle");
        Assert.True(animator.IsTriggerSet("Idle"));
    }
}
