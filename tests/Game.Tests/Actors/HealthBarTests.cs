/*
 * Checks a health bar's numbers, its eased fill, its tilt towards the camera and its pop
 * animation. Calls such as Damage, UpdateHealth and InitHealth change the numbers at once, whereas
 * the fill and tilt follow when the simulation steps, so tests of those run frames before they
 * assert. The pop animation moves when ScaleAnimation is called, which PopDriver does each frame;
 * Striker deals damage from inside a frame to test the order of updates. Each case has its own
 * simulation and content library.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Tests.Actors;

public sealed class HealthBarTests
{
    private readonly Simulation sim = Frames.NewSimulation();
    private readonly ContentLibrary library = ContentSnippets.Library();
    /// <summary>
    /// Numbers the template names, so that each bar is registered in the library under a name of
    /// its own.
    /// </summary>
    private int bars;

    /// <summary>An actor's bar as content writes it: the bar object, its visible part, and the fill inside.</summary>
    private HealthBar Bar(float health = 100, string overrides = "", Transform? parent = null)
    {
        string name = "bar" + bars++;
        // Overrides land after the last field and must therefore begin with a comma. Health is
        // written in the invariant culture because a decimal comma, as in 99,9, would break the
        // JSON.
        library.AddTemplate(name, $$"""
            {
              "name": "HealthBar",
              "components": [
                { "type": "HealthBar", "Health": {{health.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
                  "obj": "@Visual", "fillImage": "@Visual/Fill", "scaleObj": "@Visual" {{overrides}} }
              ],
              "children": [
                { "name": "Visual", "children": [
                  { "name": "Fill", "components": [ { "type": "Image", "FillMethod": "Horizontal" } ] }
                ] }
              ]
            }
            """);
        return sim.Scene.Instantiate(library.Get(name), parent).GetComponent<HealthBar>()!;
    }

    private static Image Fill(HealthBar bar) => bar.SceneObject.Find("Visual/Fill")!.GetComponent<Image>()!;

    private Camera AddCamera(Vector3 position)
    {
        var camera = sim.Scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    private static (float Current, float Max) Health(HealthBar bar) => (bar.GetCountHealth(), bar.GetMaxHealth());

    /// <summary>
    /// The start health is the authored value cut to a whole number, 99.9 giving 99 and 0.5 giving
    /// 0, while the current and maximum health keep their fraction.
    /// </summary>
    [Theory]
    [InlineData(100f, 100, 100f)]
    [InlineData(99.9f, 99, 99.9f)]
    [InlineData(0.5f, 0, 0.5f)]
    public void A_new_bar_holds_its_authored_health_in_full(float authored, int startHealth, float full)
    {
        var bar = Bar(authored);
        Assert.Equal((full, full), Health(bar));
        Assert.Equal(startHealth, bar.GetStartHealth());
    }

    [Fact]
    public void Damage_lowers_the_health_and_stops_at_exactly_zero()
    {
        var bar = Bar(100);
        var seen = new List<float>();
        // The fourth hit would take 10 down to -20; the health is held at 0 instead.
        for (int hit = 0; hit < 4; hit++)
        {
            bar.Damage(30);
            seen.Add(bar.GetCountHealth());
        }
        Assert.Equal([70f, 40f, 10f, 0f], seen);
        bar.Damage(500);
        Assert.Equal((0f, 100f), Health(bar));
        Assert.Equal(100, bar.GetStartHealth());
    }

    /// <summary>
    /// The count is added to both numbers, and the current health is then held at 0 or above: in
    /// the last row 100 - 90 - 30 is -20 and becomes 0, while the maximum drops to 70.
    /// </summary>
    [Theory]
    [InlineData(40, 20, 80f, 120f)]   // 60 of 100, then the health upgrade
    [InlineData(100, 20, 20f, 120f)]  // dead, then the upgrade
    [InlineData(0, 20, 120f, 120f)]
    [InlineData(0, -30, 70f, 70f)]
    [InlineData(90, -30, 0f, 70f)]    // a lowered maximum never leaves the health below 0
    public void UpdateHealth_moves_the_health_and_its_maximum_together(int damage, int count, float current, float max)
    {
        var bar = Bar(100);
        bar.Damage(damage);
        bar.UpdateHealth(count);
        Assert.Equal((current, max), Health(bar));
    }

    /// <summary>
    /// The third row starts InitHealth from 85 of 120, so a version that added to the old numbers,
    /// or kept the larger maximum, would not give 150 of 150. The start health stays at the
    /// authored 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 0)]
    [InlineData(35, 20)]
    public void InitHealth_gives_a_full_bar_of_the_count_whatever_came_before(int damage, int upgrade)
    {
        var bar = Bar(100);
        bar.Damage(damage);
        bar.UpdateHealth(upgrade);
        bar.InitHealth(150);
        Assert.Equal((150f, 150f), Health(bar));
        Assert.Equal(100, bar.GetStartHealth());
    }

    [Fact]
    public void ResetBar_refills_to_100_and_shows_it_at_once_keeping_the_maximum()
    {
        AddCamera(new Vector3(0, 10, -10));
        var bar = Bar(100);
        bar.UpdateHealth(20);
        bar.Damage(110);
        // The health is now 10 of 120, a ratio of about 0.083, so the easing has to bring the fill
        // under 0.1 before the reset can prove anything.
        sim.RunFrames(60);
        Assert.True(Fill(bar).FillAmount < 0.1f);

        bar.ResetBar();
        Assert.Equal((100f, 120f), Health(bar));
        // No frame runs between ResetBar and this line, so the call itself must write the fill
        // rather than leave it to the easing.
        Assert.Equal(1f, Fill(bar).FillAmount);
    }

    [Theory]
    [InlineData(1f / 60, 1f)]
    [InlineData(1f / 30, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.1f, 2f)]   // 8 × 0.2 s of game time is past 1: the fill arrives in one frame
    [InlineData(0.1f, 0f)]   // paused: the fill holds
    public void The_fill_eases_towards_damage_dealt_in_the_same_frame(float frameSeconds, float timeScale)
    {
        AddCamera(new Vector3(0, 10, -10));
        var bar = Bar(100);
        var striker = sim.Scene.CreateObject("Striker").AddComponent<Striker>();
        striker.bar = bar;
        sim.Time.TimeScale = timeScale;
        // A first step without damage lets the bar start up and shows that a full bar holds its
        // fill at 1.
        sim.Step(frameSeconds);
        Assert.Equal(1f, Fill(bar).FillAmount);

        // The striker hits in Update and the bar eases later in the same step, so this one step
        // must already show the change. A bar that eased first would still read 1.
        striker.damage = 50;
        sim.Step(frameSeconds);
        // Each step covers this share of the gap between the fill and the ratio, here from 1 to
        // 0.5. A frame of 0.1 s gives 0.8 and a fill of 0.6; at double time 1.6 is capped at 1,
        // without which the fill would overshoot to 0.2.
        float factor = MathF.Min(1f, 8f * frameSeconds * timeScale);
        Assert.Equal(1f - 0.5f * factor, Fill(bar).FillAmount, 5);
    }

    [Fact]
    public void The_fill_closes_in_on_the_ratio_without_ever_passing_it()
    {
        AddCamera(new Vector3(0, 10, -10));
        var bar = Bar(80);
        bar.Damage(60);
        float last = 1f;
        for (int frame = 0; frame < 120; frame++)
        {
            sim.Step(Frames.Sixtieth);
            float fill = Fill(bar).FillAmount;
            // The upper bound is the previous fill, so this catches a rise as well as a drop past
            // the target ratio of 20 / 80.
            Assert.InRange(fill, 0.25f, last);
            last = fill;
        }
        Assert.Equal(0.25f, last, 3);

        bar.UpdateHealth(20);   // 40 of 100
        // The same easing must work upwards, from 0.25 to 0.4.
        sim.RunFrames(120);
        Assert.Equal(0.4f, Fill(bar).FillAmount, 3);
    }

    [Fact]
    public void A_bar_of_no_maximum_shows_empty_and_recovers_when_health_returns()
    {
        AddCamera(new Vector3(0, 10, -10));
        var bar = Bar(100);
        // This makes the ratio 0 / 0, which is NaN in floating point. A NaN that reached the fill
        // would stay there, since each step starts from the last value; refilling to 50 below
        // shows that it did not.
        bar.InitHealth(0);
        sim.RunFrames(60);
        Assert.Equal(0f, Fill(bar).FillAmount, 3);

        bar.InitHealth(50);
        sim.RunFrames(120);
        Assert.Equal(1f, Fill(bar).FillAmount, 3);
    }

    public static TheoryData<float, Vector3> Headings => new()
    {
        { 0f, new Vector3(0, 12, -8) },
        { 90f, new Vector3(0, 12, -8) },
        { 215f, new Vector3(0, 20, -3) },
        { -40f, new Vector3(0, 2.5f, 6) },   // in front and barely above: the bar tips forwards
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_bar_tilts_to_the_camera_about_world_x_only_whatever_the_actor_heading(float heading, Vector3 cameraAt)
    {
        var camera = AddCamera(cameraAt);
        var actor = sim.Scene.CreateObject("Actor");
        actor.Transform.Position = new Vector3(3, 0, 4);
        actor.Transform.Rotation = Rotations.Euler(0, heading, 0);
        var bar = Bar(100, parent: actor.Transform);
        // Straight above the actor's origin, so turning the actor about y leaves the bar where it
        // is and the second step can expect the very same rotation.
        bar.Transform.LocalPosition = new Vector3(0, 2, 0);
        sim.Step(Frames.Sixtieth);

        var toCamera = cameraAt - bar.Transform.Position;
        // Dropping x leaves a direction in the y-z plane. With the camera at (0, 12, -8) and the
        // bar at (3, 2, 4), the offset (-3, 10, -12) becomes (0, 10, -12) before it is normalised.
        var expected = Vector3.Normalize(toCamera with { X = 0 });
        AssertNear(expected, bar.Transform.Forward);
        // Facing back along -z is a half turn about y as well, so the right side is ±x, never tipped.
        AssertNear(Vector3.UnitX * MathF.Sign(toCamera.Z), bar.Transform.Right);

        // Sideways moves of the camera or turns of the actor change nothing.
        var facing = bar.Transform.Rotation;
        camera.Transform.Position = cameraAt + new Vector3(-9, 0, 0);
        actor.Transform.Rotation = Rotations.Euler(0, heading + 123, 0);
        sim.Step(Frames.Sixtieth);
        Assert.True(Rotations.Angle(facing, bar.Transform.Rotation) < 0.01f,
            $"the bar turned by {Rotations.Angle(facing, bar.Transform.Rotation)} degrees");
    }

    [Fact]
    public void A_camera_behind_and_above_tilts_the_bar_back_towards_it()
    {
        AddCamera(new Vector3(0, 10, -10));
        var bar = Bar(100);
        sim.Step(Frames.Sixtieth);
        // The camera is as far up as it is back, so the bar leans by 45 degrees, and its up vector
        // tips the other way along z.
        AssertNear(Vector3.Normalize(new Vector3(0, 1, -1)), bar.Transform.Forward);
        AssertNear(Vector3.Normalize(new Vector3(0, 1, 1)), bar.Transform.Up);
    }

    [Fact]
    public void A_camera_that_arrives_after_the_bar_is_faced_once_it_is_there()
    {
        var bar = Bar(100);
        bar.Damage(50);
        sim.Step(Frames.Sixtieth);
        // With no camera the rotation is left alone, yet the rest of the bar's step must still
        // run, as the fill shows. The camera has to be looked for again later, because it is added
        // after the bar has already stepped.
        Assert.Equal(Quaternion.Identity, bar.Transform.Rotation);
        Assert.True(Fill(bar).FillAmount < 1f, "the fill eases with no camera to face");

        AddCamera(new Vector3(0, -5, 5));
        sim.Step(Frames.Sixtieth);
        AssertNear(Vector3.Normalize(new Vector3(0, -1, 1)), bar.Transform.Forward);
    }

    [Fact]
    public void ActiveHealth_shows_and_hides_the_visible_part_only()
    {
        var bar = Bar(100);
        var visual = bar.SceneObject.Find("Visual")!;
        bar.ActiveHealth(false);
        Assert.False(visual.ActiveSelf);
        // Hiding acts on the Visual child and leaves the bar's own object active, so its per-frame
        // step is not switched off with it.
        Assert.True(bar.IsActiveAndEnabled);
        bar.ActiveHealth(true);
        Assert.True(visual.ActiveSelf);
    }

    [Fact]
    public void The_pop_animation_is_not_stepped_by_the_bar_itself()
    {
        AddCamera(new Vector3(0, 10, -10));
        var bar = Bar(100);
        var visual = bar.SceneObject.Find("Visual")!.Transform;
        // A size between popped out and full, so that a step of the animation in either direction
        // would show. Changing who calls ScaleAnimation would break this.
        visual.LocalScale = new Vector3(0.7f);
        bar.Damage(10);
        sim.RunFrames(240);
        Assert.Equal(new Vector3(0.7f), visual.LocalScale);
    }

    [Fact]
    public void The_pop_animation_grows_on_damage_holds_from_the_last_hit_then_shrinks_at_its_speed()
    {
        // A sixteenth is exact in binary, so adding up steps brings no rounding error and the
        // frame counts below can be exact. At speed 2 one step covers 0.125.
        const float step = 1f / 16;
        var bar = Bar(100, """, "scaleSpeed": 2, "timerToDeactive": 1.5""");
        var visual = bar.SceneObject.Find("Visual")!.Transform;
        var driver = sim.Scene.CreateObject("Driver").AddComponent<PopDriver>();
        driver.bar = bar;
        // Undamaged, the bar shrinks to its popped-out size first, which gives the growth a known
        // starting point.
        sim.RunFrames(60);
        AssertNear(new Vector3(0.001f), visual.LocalScale);

        var scales = new List<Vector3>();
        // Set after the settling frames, so that index 0 is the first step after the hit and the
        // list ends with 60 entries.
        driver.onStep = () => scales.Add(visual.LocalScale);
        bar.Damage(10);
        sim.RunFrames(20, step);
        bar.Damage(1);
        sim.RunFrames(40, step);

        // A straight line: at most 2 × 1/16 of distance per step, never beyond full size or the popped-out size.
        var previous = new Vector3(0.001f);
        foreach (var scale in scales)
        {
            Assert.True(Vector3.Distance(previous, scale) <= 0.125f + 1e-5f, $"scale jumped from {previous} to {scale}");
            Assert.InRange(scale.X, 0.001f - 1e-6f, 1f);
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(scale.X, scale.Z);
            previous = scale;
        }
        int firstFull = scales.FindIndex(s => s == Vector3.One);
        // The search begins at the first full size because the growing scales before it differ
        // from one as well.
        int firstShrunk = scales.FindIndex(firstFull, s => s != Vector3.One);
        // The way is about 1.73 long, which takes 14 steps of 0.125, the last of them cut short;
        // counted from 0 that is index 13.
        Assert.Equal(13, firstFull);     // 0.999 × √3 to go at 0.125 a step
        // Indexes 20 to 43 are the 24 held steps. Shrinking from 44 leaves 16 steps, enough for
        // the 14 needed to reach the small size by the end.
        Assert.Equal(20 + 24, firstShrunk);  // 1.5 s of steps counted from the second hit
        AssertNear(new Vector3(0.001f), scales[^1]);
    }

    [Fact]
    public void A_bar_without_its_fill_is_refused_by_name_when_created()
    {
        library.AddTemplate("broken", """{ "name": "Bar", "components": [ { "type": "HealthBar", "Health": 10 } ] }""");
        // The check happens during Instantiate, before any frame, and the message has to name both
        // the object and the missing field so that an author can find it.
        var error = Assert.Throws<InvalidOperationException>(() => sim.Scene.Instantiate(library.Get("broken")));
        Assert.Contains("Bar", error.Message);
        Assert.Contains("fillImage", error.Message);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Deals its damage in its per-frame step, before the bars' after-all-updates step.</summary>
    private sealed class Striker : Behaviour
    {
        public HealthBar? bar;
        public int damage;

        protected override void Update()
        {
            if (damage == 0) return;
            bar!.Damage(damage);
            // Cleared after the blow, so one assignment deals one hit however many frames follow.
            damage = 0;
        }
    }

    /// <summary>Steps the pop animation as a caller of it would, every frame.</summary>
    private sealed class PopDriver : Behaviour
    {
        public HealthBar? bar;
        public Action? onStep;

        protected override void Update()
        {
            bar!.ScaleAnimation();
            // Called after the animation has moved, so a listener reads the scale of this step and
            // not of the one before.
            onStep?.Invoke();
        }
    }
}
