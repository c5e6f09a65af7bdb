/*
 * Spawns an effect from JSON content into a simulation, steps frames, and checks when
 * TimeDestuctionEffect destroys the object it sits on. The removal mark is the particle system's
 * duration less 0.2 s, measured on its playback time, whether or not it loops. Most tests get
 * their effect from the shared helper and watch both the object and its system. The last one
 * spawns an effect with no system and expects the step to throw.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Tests.Actors;

public sealed class TimeDestuctionEffectTests
{
    private readonly Simulation sim = Frames.NewSimulation();
    private readonly ContentLibrary library = ContentSnippets.Library();

    /// <summary>An effect template as content writes one, copied under a level object.</summary>
    private (SceneObject Effect, ParticleSystem System) Effect(float duration, bool looping)
    {
        var level = sim.Scene.CreateObject("Level");
        // The invariant culture keeps a decimal point in the JSON: under a culture with a decimal
        // comma, 0.5 would be written as 0,5 and break the template.
        var effect = sim.Spawn(library, "burst", $$"""
            {
              "name": "Burst",
              "components": [
                { "type": "ParticleSystem", "Duration": {{duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
                  "Looping": {{(looping ? "true" : "false")}}, "StartLifetime": 3, "RateOverTime": 30 },
                { "type": "TimeDestuctionEffect" }
              ]
            }
            """);
        effect.Transform.SetParent(level.Transform);
        return (effect, effect.GetComponent<ParticleSystem>()!);
    }

    [Theory]
    [InlineData(2.0f, false, Frames.Sixtieth)]
    [InlineData(2.0f, true, Frames.Sixtieth)]
    [InlineData(1.0f, false, 0.1f)]
    [InlineData(0.5f, false, 1f / 16)]
    public void The_effect_goes_in_the_frame_its_playback_has_reached_its_duration_less_a_fifth_of_a_second(
        float duration, bool looping, float frameSeconds)
    {
        var (effect, system) = Effect(duration, looping);
        float removeAt = duration - 0.2f;
        float lastSeen = 0f;
        // The condition stores the playback time while the effect is alive, so lastSeen ends as
        // the value from the last frame before removal. For 2 s at 1/60 s it must lie between 1.8
        // and about 1.8168, the 1e-4 being slack for rounding.
        sim.RunUntil(() =>
        {
            if (effect.IsDestroyed) return true;
            lastSeen = system.PlaybackTime;
            return false;
        }, 200, "the effect removes itself");

        // The frame that saw the playback time at or past the mark removed it; the one before did not.
        Assert.InRange(lastSeen, removeAt, removeAt + frameSeconds + 1e-4f);
        Assert.True(system.IsDestroyed);
    }

    [Fact]
    public void A_2_second_system_is_removed_once_its_playback_reaches_1_8_seconds()
    {
        var (effect, system) = Effect(2.0f, false);
        // Frames of 0.07 s: the playback stands at 1.75 after 25 of them and 1.82 after 26.
        sim.RunFrames(26, 0.07f);
        // At 1.82 the mark is already passed, yet the effect is still there: the removal comes one
        // step after the playback reaches it.
        Assert.False(effect.IsDestroyed);
        Assert.InRange(system.PlaybackTime, 1.8f, 1.83f);
        sim.Step(0.07f);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.2f)]
    [InlineData(0.01f)]
    public void A_cycle_no_longer_than_the_margin_is_removed_on_its_first_frame(float duration)
    {
        // The mark is zero or below here, for example 0.15 - 0.2 = -0.05, so a playback time of
        // zero already meets it. Spawning alone must not remove the effect; the first step does.
        var (effect, _) = Effect(duration, false);
        Assert.False(effect.IsDestroyed);
        sim.Step(Frames.Sixtieth);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void An_effect_without_a_particle_system_is_refused_by_name()
    {
        var effect = sim.Spawn(library, "bare", """{ "name": "Bare", "components": [ { "type": "TimeDestuctionEffect" } ] }""");
        var error = Assert.Throws<InvalidOperationException>(() => sim.Step(Frames.Sixtieth));
        Assert.Contains("Bare", error.Message);
        Assert.Contains("ParticleSystem", error.Message);
        Assert.False(effect.IsDestroyed);
    }
}
