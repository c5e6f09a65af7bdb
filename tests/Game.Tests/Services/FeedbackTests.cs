/*
 * Checks that haptics and sounds obey the player's switches, and that sounds start at the listener
 * with the right clip and volume. The constructor assembles a small simulation with a service
 * recorder, a recording sound device, the GameData that holds the switches, a listener and an
 * AudioManager. Tests call the managers and then read what was recorded. One test builds the main
 * game scene instead, with a device of its own.
 */
using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;
using Gunwright.Game.Services;

namespace Gunwright.Game.Tests.Services;

public sealed class FeedbackTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly Simulation sim = Frames.NewSimulation();
    private readonly ServiceRecorder services;
    private readonly RecordingAudioBackend speaker = new();
    private readonly GameData data;
    private readonly AudioManager audio;
    private readonly Transform listener;

    public FeedbackTests()
    {
        // The folder, the recorder and the sound device go in before any component is added, so
        // whatever a component does on being added already meets them.
        folder.Install(sim);
        services = OutsideServices.InstallRecording(sim);
        sim.Audio().Install(speaker);
        data = sim.Scene.CreateObject("GameData").AddComponent<GameData>();
        var camera = sim.Scene.CreateObject("Camera");
        camera.AddComponent<AudioListener>();
        listener = camera.Transform;
        // The clips carry different names so that the fireworks test can group the recorded shots
        // by clip.
        var clips = new[] { "a", "b", "c" }.Select(n => new AudioClip(n, n + ".wav", 1)).ToArray();
        var sounds = new AudioManager { fireworks = clips, tap = new AudioClip("tap", "tap.wav", 0.1f) };
        audio = sim.Scene.CreateObject("Audio").AddComponent(sounds);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The query runs afresh on each read, so one property serves both before and after the switch
    /// is turned on.
    /// </summary>
    private IEnumerable<HapticKind?> Haptics => services.Of(ServiceEvent.HapticsService).Select(e => e.Haptic);

    [Fact]
    public void Haptics_follow_the_vibration_switch()
    {
        data.Vibration = false;
        HapticManager.HapticLevelPassed();
        HapticManager.HapticMedium();
        Assert.Empty(Haptics);
        data.Vibration = true;
        HapticManager.HapticMedium();
        HapticManager.HapticGameOver();
        HapticManager.HapticLight();
        HapticManager.HapticSuperLight();
        HapticManager.HapticHeavy();
        HapticManager.HapticLevelPassed();
        // The calls made with vibration off left nothing behind, so the list holds just the six
        // later ones, in call order.
        Assert.Equal(
            [HapticKind.MediumImpact, HapticKind.Failure, HapticKind.LightImpact, HapticKind.Selection,
             HapticKind.HeavyImpact, HapticKind.Success], Haptics);
    }

    [Fact]
    public void Sounds_follow_the_sound_switch_and_start_where_the_listener_is_now()
    {
        data.Sound = false;
        audio.Tap();
        audio.Fireworks();
        Assert.Empty(speaker.OneShots);
        data.Sound = true;
        // The listener moves between the two taps, so a position read once and kept would give the
        // second shot the wrong place.
        listener.Position = new Vector3(3, 10, -4);
        audio.Tap();
        listener.Position = new Vector3(-1, 10, 8);
        audio.Tap();
        var shots = speaker.OneShots.ToList();
        Assert.Equal([new Vector3(3, 10, -4), new Vector3(-1, 10, 8)], shots.Select(s => s.Position));
        Assert.All(shots, s => Assert.Equal(2f, s.Volume));
    }

    [Fact]
    public void In_the_game_scene_every_sound_starts_at_the_cameras_listener_though_the_camera_loads_after_the_sounds()
    {
        using var world = new Core.MainWorld(seed: 1);
        var device = new RecordingAudioBackend();
        world.Sim.Audio().Install(device);
        world.Sim.RunFrames(2);
        var listener = world.Sim.Audio().Listener ?? throw new Xunit.Sdk.XunitException("the game scene has no listener on");
        var sounds = world.Sim.Scene.FindFirst<AudioManager>() ?? throw new Xunit.Sdk.XunitException("the game scene has no AudioManager");
        // Without this distance the test could pass for the wrong reason: a sound started at the
        // origin would match a listener standing there.
        Assert.True(listener.Transform.Position.Length() > 5f, $"the camera's listener at {listener.Transform.Position} should be away from the origin");

        // This world is separate from the fixture's simulation, so it is made current before the
        // static GameData.Instance is used.
        using (world.Sim.MakeCurrent())
        {
            GameData.Instance.Sound = true;
            // Sounds from the first frames are dropped, which makes the count of four mean one
            // shot for each call below.
            device.Clear();
            sounds.Tap();
            sounds.GameOver();
            sounds.Fireworks();
            sounds.LevelPassed();
            var shots = device.OneShots.ToList();
            Assert.Equal(4, shots.Count);
            Assert.All(shots, s => Assert.Equal(listener.Transform.Position, s.Position));

            // It follows the camera as it moves.
            listener.Transform.Position += new Vector3(4, 0, 9);
            device.Clear();
            sounds.Tap();
            Assert.Equal(listener.Transform.Position, Assert.Single(device.OneShots).Position);
        }
    }

    [Fact]
    public void Fireworks_pick_each_clip_about_a_third_of_the_time_at_one_and_a_half_volume()
    {
        // The sound switch is not touched here, so the test relies on it being on from the start.
        for (int i = 0; i < 3000; i++) audio.Fireworks();
        var counts = speaker.OneShots.GroupBy(s => s.Clip!.Name).ToDictionary(g => g.Key, g => g.Count());
        // A clip that was never picked would have no entry at all, and the range check below could
        // not notice it.
        Assert.Equal(["a", "b", "c"], counts.Keys.Order());
        // Even odds give 1000 of 3000 draws per clip with a standard deviation near 26, so a
        // margin of 150 is almost six deviations and a fair pick practically never fails.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
        Assert.All(speaker.OneShots, s => Assert.Equal(1.5f, s.Volume));
    }
}
