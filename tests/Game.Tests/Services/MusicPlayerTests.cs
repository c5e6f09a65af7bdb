/*
 * Runs the main scene on a recording sound device and works out from the device's calls which
 * music is heard and how loud. Sounding keeps the started voices that still play, while
 * HeardVolume follows the newest voice of one clip. The tests carry the world from waiting through
 * a fight to game over, or flip the sound switch, and compare those two readings along the way.
 */
using Gunwright.Engine.Audio;
using Gunwright.Engine.Input;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Services;
using Gunwright.Game.Tests.Core;

namespace Gunwright.Game.Tests.Services;

/// <summary>The music of the shipped main scene, played through by the autopilot on a recording sound device.</summary>
public sealed class MusicPlayerTests : IDisposable
{
    private readonly MainWorld world = new(seed: 3);
    private readonly RecordingAudioBackend device = new();

    // Nobody touches the game until a test hands it to the autopilot.
    public MusicPlayerTests() => world.Sim.Audio().Install(device);

    public void Dispose() => world.Dispose();

    private MusicPlayer Music => world.Sim.Scene.FindFirst<MusicPlayer>()!;

    /// <summary>The clips of the music voices sounding on the device now, by name.</summary>
    private string[] Sounding()
    {
        // The call list also keeps voices that have since stopped, hence the check against the
        // playing ones. Sorting by name makes the result independent of the order in which they
        // started.
        var started = device.Calls.Where(c => c.Kind == AudioCallKind.StartVoice && device.PlayingVoices.Contains(c.Voice));
        return started.Select(c => c.Clip!.Name).Order().ToArray();
    }

    private float HeardVolume(string clip)
    {
        // The calm loop can be started again after a fight, so the newest voice counts. Its start
        // call is included below because a voice whose volume never changed has no other. A clip
        // that never started makes Last throw.
        int voice = device.Calls.Last(c => c.Kind == AudioCallKind.StartVoice && c.Clip!.Name == clip).Voice;
        return device.Calls.Last(c => c.Voice == voice && c.Kind is AudioCallKind.StartVoice or AudioCallKind.SetVoiceVolume).Volume;
    }

    /// <summary>
    /// Counted in frames, about 1.7 seconds at 60 a second. A check made during a crossfade could
    /// find two clips sounding.
    /// </summary>
    private const int AfterFade = 100;

    [Fact]
    public void The_calm_loop_plays_while_the_level_waits_and_gives_way_to_a_fight_loop_while_it_is_fought()
    {
        world.Sim.RunFrames(AfterFade);
        Assert.Equal(new[] { "music_calm" }, Sounding());
        // Single also proves that no other voice has been started so far.
        Assert.True(device.Calls.Single(c => c.Kind == AudioCallKind.StartVoice).Loop);
        float musicVolume;
        using (world.Sim.MakeCurrent()) musicVolume = PlayerSettings.Current.MusicVolume;
        Assert.Equal(Music.volume * musicVolume, HeardVolume("music_calm"), 4);

        InputSystem.For(world.Sim).Source = new Autopilot(world.Sim);
        world.Sim.RunUntil(() => GameManager.Instance.Player?.IsActiveGame == true, 60 * 20, "the autopilot never took a gun");
        world.Sim.RunFrames(AfterFade);
        Assert.Equal(new[] { "music_fight_a" }, Sounding());
        Assert.Equal(new[] { 0f, 1f, 0f }, Music.Weights);

        // The limit of 7200 frames is two minutes of game time, after which the wait fails with
        // the message.
        world.Sim.RunUntil(() => GameCore.Instance.isGameOver, 60 * 120, "the level never ended");
        world.Sim.RunFrames(AfterFade);
        Assert.Equal(new[] { "music_calm" }, Sounding());
    }

    [Fact]
    public void Turning_the_sound_off_silences_the_music_where_it_is_and_turning_it_on_brings_it_back()
    {
        world.Sim.RunFrames(AfterFade);
        using (world.Sim.MakeCurrent()) GameData.Instance.Sound = false;
        world.Sim.RunFrames(2);
        Assert.Equal(0f, HeardVolume("music_calm"));
        // The voice still plays at volume zero, so the music is muted and not stopped.
        Assert.Equal(new[] { "music_calm" }, Sounding());

        using (world.Sim.MakeCurrent()) GameData.Instance.Sound = true;
        world.Sim.RunFrames(2);
        Assert.True(HeardVolume("music_calm") > 0f);
    }
}
