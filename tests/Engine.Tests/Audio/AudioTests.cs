/*
 * Checks what the audio layer tells a sound device, using a backend that records calls in place of
 * real output. NewWorld installs that backend and puts a listener on an object named Camera; a
 * test then changes sources, volumes or transforms and reads the recorded calls. One-shots and
 * voice starts are read straight after the call, while listener placement, source moves and volume
 * changes are read after a stepped frame, so the step has to come before those asserts. One test
 * begins with no backend at all.
 */
using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Audio;

public class AudioTests
{
    private static readonly AudioClip Tap = new("tap", "sounds/tap.wav", 0.2f);
    private static readonly AudioClip Music = new("music", "sounds/music.ogg", 30f);

    /// <summary>Plays its clip where the scene is heard from, as the game's sound helper does.</summary>
    private sealed class Jingle : Behaviour
    {
        public AudioClip? clip;
        public float volume = 1f;

        /// <summary>
        /// Reads the listener's position at the moment of the call. Both the clip and a listener
        /// must exist by then, since the ! operators only quiet the compiler.
        /// </summary>
        public void Play() => Simulation.Audio().PlayClipAtPoint(clip!, Simulation.Audio().Listener!.Transform.Position, volume);
    }

    /// <summary>
    /// Leaves the camera at (3, 10, -5), the position several tests expect the device to report. No
    /// frame has run on return, so a test steps before it reads ListenerPosition.
    /// </summary>
    private static Simulation NewWorld(out RecordingAudioBackend device, out Transform camera)
    {
        var sim = Frames.NewSimulation();
        device = new RecordingAudioBackend();
        sim.Audio().Install(device);
        camera = sim.Scene.CreateObject("Camera").Transform;
        camera.Position = new Vector3(3f, 10f, -5f);
        camera.SceneObject.AddComponent<AudioListener>();
        return sim;
    }

    /// <summary>
    /// Three of the factors are above 1, so clamping to 1 anywhere on the way to the device would
    /// fail. The comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(1.5f)]
    [InlineData(1.2f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void A_clip_plays_once_at_the_listener_with_its_volume_factor_unchanged(float volume)
    {
        var sim = NewWorld(out var device, out var camera);
        var jingle = sim.Scene.CreateObject("Sounds").AddComponent(new Jingle { clip = Tap, volume = volume });
        sim.Step(Frames.Sixtieth);
        // The camera moves after the last step and no step follows, so the shot lands at the new
        // place only if the transform is read when the clip is played.
        camera.Position = new Vector3(-7f, 12f, 40f);
        jingle.Play();

        var shot = Assert.Single(device.OneShots);
        Assert.Same(Tap, shot.Clip);
        Assert.Equal(new Vector3(-7f, 12f, 40f), shot.Position);
        Assert.Equal(volume, shot.Volume);
    }

    [Fact]
    public void The_listener_placement_reaches_the_device_at_the_end_of_a_frame_when_it_changed()
    {
        var sim = NewWorld(out var device, out var camera);
        sim.Step(Frames.Sixtieth);
        Assert.Equal(new Vector3(3f, 10f, -5f), device.ListenerPosition);

        var rig = sim.Scene.CreateObject("Rig").Transform;
        camera.SetParent(rig);
        sim.RunFrames(3);
        // Counted after three settling frames, so updates caused by creating the rig or by the
        // parenting are not mistaken for the one under test.
        int updates = device.Calls.Count(c => c.Kind == AudioCallKind.SetListener);

        rig.Position = new Vector3(0f, 0f, 100f); // the parent moves the camera with it
        sim.Step(Frames.Sixtieth);
        // The camera itself was not touched: its world z becomes -5 + 100 = 95 through the parent,
        // so change detection has to compare world positions.
        Assert.Equal(new Vector3(3f, 10f, 95f), device.ListenerPosition);
        sim.RunFrames(5);
        // Six frames have run since the count but only the first saw a move, so exactly one more
        // call is allowed.
        Assert.Equal(updates + 1, device.Calls.Count(c => c.Kind == AudioCallKind.SetListener));
    }

    [Fact]
    public void A_muted_source_drops_its_one_shots_and_plays_its_voice_silently()
    {
        var sim = NewWorld(out var device, out _);
        var source = sim.Scene.CreateObject("Speaker").AddComponent(new AudioSource { Clip = Music, Loop = true, Mute = true, Volume = 0.8f });
        source.PlayOneShot(Tap, 2f);
        // A muted one-shot is not sent at all, whereas the looping voice below is started at
        // volume 0 so that it can become audible later.
        Assert.Empty(device.OneShots);

        source.Play();
        var start = Assert.Single(device.Calls, c => c.Kind == AudioCallKind.StartVoice);
        Assert.Equal(0f, start.Volume);
        Assert.True(start.Loop);
        Assert.True(source.IsPlaying);

        source.Mute = false;
        sim.Step(Frames.Sixtieth);
        // Single searches the whole log, so it also shows that no volume call was sent before the
        // unmuting. The matching voice number proves the running voice was changed and not
        // restarted.
        var change = Assert.Single(device.Calls, c => c.Kind == AudioCallKind.SetVoiceVolume);
        Assert.Equal(0.8f, change.Volume);
        Assert.Equal(start.Voice, change.Voice);

        source.PlayOneShot(Tap, 1.5f);
        var shot = Assert.Single(device.OneShots);
        // The source's volume and the shot's factor multiply: 0.8 * 1.5 = 1.2, again without a
        // clamp at 1.
        Assert.Equal(0.8f * 1.5f, shot.Volume);
        Assert.Equal(source.Transform.Position, shot.Position);
    }

    [Fact]
    public void A_voice_stops_with_its_source_and_ends_when_the_device_says_so()
    {
        var sim = NewWorld(out var device, out _);
        var speaker = sim.Scene.CreateObject("Speaker");
        var source = speaker.AddComponent(new AudioSource { Clip = Music });
        source.Play();
        int first = device.PlayingVoices.Single();
        source.Play(); // a restart replaces the voice
        // Relies on a restart getting a new voice number; reusing the first one would fail here
        // even with one voice playing.
        Assert.DoesNotContain(first, device.PlayingVoices);

        // Disabling stops the voice at once: no frame is stepped before the checks.
        source.Enabled = false;
        Assert.Empty(device.PlayingVoices);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Empty(device.PlayingVoices); // a switched-off source plays nothing

        source.Enabled = true;
        source.Play();
        // Stands for the device reaching the end of the clip. IsPlaying must turn false without a
        // step, so it has to reflect the device's state.
        device.FinishVoice(device.PlayingVoices.Single());
        Assert.False(source.IsPlaying);
        sim.Step(Frames.Sixtieth);

        source.Play();
        sim.Scene.Destroy(speaker);
        // The voice is checked only after a step, so destruction may take effect during the frame.
        sim.Step(Frames.Sixtieth);
        Assert.Empty(device.PlayingVoices);
    }

    [Fact]
    public void A_playing_source_that_moves_tells_the_device_once()
    {
        var sim = NewWorld(out var device, out _);
        var source = sim.Scene.CreateObject("Speaker").AddComponent(new AudioSource { Clip = Music, Loop = true });
        source.Play();
        // These frames pass without movement; as Single below covers the whole log, a position
        // sent for a resting source would fail the test.
        sim.RunFrames(2);
        source.Transform.Position = new Vector3(1f, 2f, 3f);
        sim.RunFrames(3);
        var moved = Assert.Single(device.Calls, c => c.Kind == AudioCallKind.SetVoicePosition);
        Assert.Equal(new Vector3(1f, 2f, 3f), moved.Position);
    }

    [Fact]
    public void Without_a_sound_device_everything_is_silent_until_one_is_installed()
    {
        var sim = Frames.NewSimulation();
        sim.Scene.CreateObject("Camera").AddComponent<AudioListener>();
        var source = sim.Scene.CreateObject("Speaker").AddComponent(new AudioSource { Clip = Music, PlayOnAwake = true });
        sim.Audio().PlayClipAtPoint(Tap, Vector3.Zero, 2f);
        source.Play();
        source.PlayOneShot(Tap);
        // Set while there is no device, so the value has to be kept and handed over once one
        // appears, as the 0.5 check below shows.
        sim.Audio().MasterVolume = 0.5f;
        sim.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, sim.Log.ErrorCount);

        var device = new RecordingAudioBackend();
        // Registers the backend as a service instead of calling Install; the next step must pick
        // it up and send it the current state.
        sim.Services.Set<IAudioBackend>(device);
        sim.Step(Frames.Sixtieth);
        Assert.Equal(0.5f, device.MasterVolume);
        Assert.Equal(Vector3.Zero, device.ListenerPosition);
        // The earlier Play calls left nothing playing, so the source is started again now that a
        // device exists.
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sources_that_play_on_awake_start_one_voice_per_copy()
    {
        var sim = NewWorld(out var device, out _);
        // Built outside the scene, so it must stay silent itself. Two voices for two Instantiate
        // calls, counted before any step, show that each copy starts its own while being created.
        var root = new SceneObject("Torch");
        root.AddComponent(new AudioSource { Clip = Music, Loop = true, PlayOnAwake = true, Volume = 0.3f });
        var template = new Template("torch", root);
        sim.Scene.Instantiate(template);
        sim.Scene.Instantiate(template);
        Assert.Equal(2, device.PlayingVoices.Count);
        Assert.All(device.Calls.Where(c => c.Kind == AudioCallKind.StartVoice), c => Assert.Equal(0.3f, c.Volume));
    }

    [Fact]
    public void A_second_listener_is_reported_and_the_first_one_is_heard()
    {
        var sim = NewWorld(out var device, out _);
        var log = new RecordingLogSink();
        sim.Log.AddSink(log);
        var other = sim.Scene.CreateObject("Other");
        other.Transform.Position = new Vector3(50f, 0f, 0f);
        other.AddComponent<AudioListener>();
        sim.Step(Frames.Sixtieth);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Camera") && l.Message.Contains("Other"));
        Assert.Equal(new Vector3(3f, 10f, -5f), device.ListenerPosition);

        // Disabling the heard listener must hand over to the remaining one by the next frame, with
        // no further setup.
        sim.Audio().Listener!.Enabled = false;
        sim.Step(Frames.Sixtieth);
        Assert.Equal(new Vector3(50f, 0f, 0f), device.ListenerPosition);
    }

    [Fact]
    public void Bad_clips_and_volumes_are_refused()
    {
        var sim = NewWorld(out var device, out _);
        var audio = sim.Audio();
        Assert.Throws<ArgumentNullException>(() => audio.PlayClipAtPoint(null!, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.PlayClipAtPoint(Tap, Vector3.Zero, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.PlayClipAtPoint(Tap, Vector3.Zero, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MasterVolume = float.PositiveInfinity);
        // The negative volume is accepted when assigned and refused by Play, whose message has to
        // name the object so that the faulty source can be found.
        var source = sim.Scene.CreateObject("Speaker").AddComponent(new AudioSource { Clip = Music, Volume = -0.5f });
        var e = Assert.Throws<ArgumentOutOfRangeException>(source.Play);
        Assert.Contains("Speaker", e.Message);
        Assert.Empty(device.OneShots);
        Assert.DoesNotContain(device.Calls, c => c.Kind == AudioCallKind.StartVoice);
    }

    /// <summary>
    /// The rows give each channel a different factor to catch a mix-up: a source at 0.8 is heard at
    /// 0.8 * 0.5 = 0.4 on Effects but at 0.8 * 0.25 = 0.2 on Music.
    /// </summary>
    [Theory]
    [InlineData(AudioChannel.Effects, 0.8f, 0.5f, 0.25f, 0.4f)]
    [InlineData(AudioChannel.Music, 0.8f, 0.5f, 0.25f, 0.2f)]
    [InlineData(AudioChannel.Music, 1f, 1f, 0f, 0f)]
    [InlineData(AudioChannel.Effects, 1f, 0f, 1f, 0f)]
    public void A_voice_is_heard_at_its_volume_times_its_channels_and_a_channel_change_reaches_it_at_the_frames_end(
        AudioChannel channel, float volume, float effects, float music, float heard)
    {
        var sim = NewWorld(out var device, out _);
        var audio = sim.Audio();
        var source = sim.Scene.CreateObject("Speaker").AddComponent(new AudioSource { Clip = Music, Loop = true, Volume = volume, Channel = channel });
        source.Play();
        // The channel volumes are still untouched here, so the voice starts at the source's own
        // volume.
        Assert.Equal(volume, device.Calls.Single(c => c.Kind == AudioCallKind.StartVoice).Volume);

        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        sim.Step(Frames.Sixtieth);

        // Last takes the final volume sent, however many calls led to it; five decimals absorb
        // float rounding.
        Assert.Equal(heard, device.Calls.Last(c => c.Kind == AudioCallKind.SetVoiceVolume).Volume, 5);
        Assert.Equal(1f, device.MasterVolume);
    }

    [Fact]
    public void One_shots_follow_the_effects_volume_and_never_the_music_volume()
    {
        var sim = NewWorld(out var device, out var camera);
        var audio = sim.Audio();
        audio.EffectsVolume = 0.5f;
        audio.MusicVolume = 0f;
        var speaker = sim.Scene.CreateObject("Speaker").AddComponent(new AudioSource { Volume = 0.8f });
        speaker.PlayOneShot(Tap, 2f);
        audio.PlayClipAtPoint(Tap, camera.Position, 1.5f);

        // No step is needed, as the factor is applied when the shot is made: 0.8 * 2 * 0.5 = 0.8
        // and 1.5 * 0.5 = 0.75. Using the music volume of 0 would have silenced both.
        Assert.Equal(new[] { 0.8f, 0.75f }, device.OneShots.Select(c => c.Volume).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MusicVolume = float.NaN);
    }
}
