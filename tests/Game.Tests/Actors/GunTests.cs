/*
 * Pins down when a gun fires and what leaves it: the volley delay, the fan of headings, the values
 * each bullet carries and the muzzle flash. The tests pass extra JSON fields to the armoury
 * fixture, get back the gun and its trigger, step the simulation and read the bullets then in the
 * scene. Timing is counted in frames of 0.1 s, with the trigger's blocked and Enabled flags
 * changed between frames. xUnit builds a new instance for each case, so no bullets or timers carry
 * over.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Tests.Actors;

public sealed class GunTests
{
    private readonly ArmouryFixture armoury = new();

    /// <summary>
    /// Sorted, so the order in which a volley creates its bullets is not tested, and rounded to
    /// three decimals to absorb the float error of reading an angle back from a rotation.
    /// </summary>
    private static float[] Headings(IEnumerable<Bullet> bullets) =>
        bullets.Select(b => MathF.Round(MathX.Heading(b.Transform.Forward), 3)).Order().ToArray();

    /// <summary>
    /// An even count is not spread symmetrically except for two: four bullets at 10 give -20, -10,
    /// 0 and 10, with the spare one on the left, while two sit a full angle either side and leave
    /// the middle empty.
    /// </summary>
    [Theory]
    [InlineData(1, 30f, new[] { 0f })]
    [InlineData(2, 30f, new[] { -30f, 30f })]
    [InlineData(3, 10f, new[] { -10f, 0f, 10f })]
    [InlineData(4, 10f, new[] { -20f, -10f, 0f, 10f })]
    [InlineData(5, 10f, new[] { -20f, -10f, 0f, 10f, 20f })]
    [InlineData(0, 10f, new float[0])]
    public void A_volley_fans_its_bullets_about_the_aim(int count, float angle, float[] headings)
    {
        // The fragment starts with a comma because it continues a list of fields. The 0.01 delay
        // runs out within a single default frame, so one frame is enough for the volley.
        var (gun, _) = armoury.Gun($$""", "startCountBullet": {{count}}, "angleBulletShoot": {{angle}}, "startDelayShoot": 0.01""");
        armoury.Sim.RunFrames(1);
        Assert.Equal(headings, Headings(armoury.Bullets()));
    }

    [Fact]
    public void The_fan_turns_with_the_gun_and_positive_angles_go_to_its_right()
    {
        var (gun, _) = armoury.Gun(""", "startCountBullet": 3, "angleBulletShoot": 10, "startDelayShoot": 0.01""");
        gun.Transform.Rotation = Rotations.Euler(0, 90, 0);
        armoury.Sim.RunFrames(1);
        Assert.Equal(new[] { 80f, 90f, 100f }, Headings(armoury.Bullets()));
    }

    [Fact]
    public void The_defaults_fire_one_bullet_a_second_straight_ahead_with_10_damage_at_15_units_a_second()
    {
        var (gun, _) = armoury.Gun();
        // Nine frames make 0.9 s, short of the one-second default delay; the tenth completes it.
        armoury.Sim.RunFrames(9, 0.1f);
        Assert.Empty(armoury.Bullets());
        armoury.Sim.RunFrames(1, 0.1f);
        var bullet = Assert.Single(armoury.Bullets());
        Assert.Equal((10, 1), (bullet.Damage, bullet.CountRange));
        Assert.Equal(new Vector3(0, 0, 0.5f), bullet.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 15), bullet.Body.Velocity) < 1e-4f, $"velocity {bullet.Body.Velocity}");
    }

    [Fact]
    public void The_start_values_replace_authored_current_values()
    {
        armoury.Gun(""", "startDamage": 7, "currentDamage": 99, "startCountBullet": 2, "currentCountBullet": 5""" +
                    """, "startDelayShoot": 0.5, "currentDelayShoot": 0.01, "startCountRange": 3""");
        // The delay of 0.5 is reached on the fifth frame. Had the authored currentDelayShoot of
        // 0.01 survived, the first frame would have fired.
        armoury.Sim.RunFrames(4, 0.1f);
        Assert.Empty(armoury.Bullets());
        armoury.Sim.RunFrames(1, 0.1f);
        Assert.All(armoury.Bullets(), b => Assert.Equal((7, 3), (b.Damage, b.CountRange)));
        // Needed beside Assert.All, which also passes on an empty list.
        Assert.Equal(2, armoury.Bullets().Count);
    }

    /// <summary>The frames (from 1) in which a volley went off.</summary>
    private List<int> VolleyFrames(Action<int>? beforeFrame = null, int frames = 9)
    {
        var volleys = new List<int>();
        int seen = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            beforeFrame?.Invoke(frame);
            armoury.Sim.RunFrames(1, 0.1f);
            int now = armoury.Bullets().Count;
            // A volley is seen as a rise in the bullet count, so one that coincided with the loss
            // of as many bullets would be missed.
            if (now > seen) volleys.Add(frame);
            seen = now;
        }
        return volleys;
    }

    [Fact]
    public void A_quarter_second_delay_at_tenth_second_frames_fires_every_third_frame()
    {
        armoury.Gun(""", "startDelayShoot": 0.25""");
        // The timer reaches 0.3 on frame 3 and restarts from zero. Carrying the spare 0.05 over
        // would bring the second volley forward to frame 5.
        Assert.Equal(new[] { 3, 6, 9 }, VolleyFrames());
    }

    [Fact]
    public void A_blocked_line_of_fire_restarts_the_delay_and_stops_the_muzzle_flash()
    {
        var (gun, trigger) = armoury.Gun(""", "startDelayShoot": 0.25""");
        var flash = gun.SceneObject.Find("Flash")!.GetComponent<ParticleSystem>()!;
        var volleys = VolleyFrames(frame =>
        {
            // Frame 4 had gathered 0.1 s; the block on frame 5 discards it, so frames 6, 7 and 8
            // have to build up the delay again.
            trigger.blocked = frame == 5;
            if (frame == 5) Assert.True(flash.IsEmitting, "the flash plays from the volley of frame 3");
        });
        Assert.Equal(new[] { 3, 8 }, volleys);
        Assert.True(flash.IsEmitting);
        trigger.blocked = true;
        armoury.Sim.RunFrames(1, 0.1f);
        Assert.False(flash.IsEmitting);
    }

    [Fact]
    public void An_empty_volley_fires_nothing_but_still_flashes_on_time()
    {
        var (gun, _) = armoury.Gun(""", "startCountBullet": 0, "startDelayShoot": 0.25""");
        var flash = gun.SceneObject.Find("Flash")!.GetComponent<ParticleSystem>()!;
        armoury.Sim.RunFrames(2, 0.1f);
        Assert.False(flash.IsPlaying);
        armoury.Sim.RunFrames(1, 0.1f);
        Assert.True(flash.IsPlaying);
        Assert.Empty(armoury.Bullets());
    }

    [Fact]
    public void A_gun_out_of_range_neither_runs_nor_resets_its_timer()
    {
        var (_, trigger) = armoury.Gun(""", "startDelayShoot": 0.25""");
        // Frames 1 and 2 gather 0.2 s, which is kept while the trigger is off, so frame 7 reaches
        // 0.3 and fires. A reset would have put the volley on frame 9.
        var volleys = VolleyFrames(frame => trigger.Enabled = frame is < 3 or > 6);
        Assert.Equal(new[] { 7 }, volleys);
    }

    [Fact]
    public void The_testers_volley_fires_at_once_without_the_muzzle_flash_and_no_key_of_its_own_fires()
    {
        var (gun, trigger) = armoury.Gun(""", "startCountBullet": 3""");
        // With the trigger off the timer cannot fire, so any bullet must come from a key or from
        // TestVolley.
        trigger.Enabled = false;
        var script = new ScriptedInput();
        InputSystem.For(armoury.Sim).Source = script;
        armoury.Sim.RunFrames(2);
        script.TapKey(Key.A).TapKey(Key.Digit4).TapKey(Key.Space);
        armoury.Sim.RunFrames(6);
        Assert.Empty(armoury.Bullets());
        gun.TestVolley();
        armoury.Sim.RunFrames(1);
        Assert.Equal(3, armoury.Bullets().Count);
        Assert.False(gun.SceneObject.Find("Flash")!.GetComponent<ParticleSystem>()!.IsPlaying);
    }
}
