using System.Numerics;
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Audio;

/// <summary>
/// Sound for one simulation: one-shot clips at a point, the voices of audio sources, and
/// the listener the scene is heard from. The sound device is the host's
/// <see cref="IAudioBackend"/> service; with none installed everything here is a quiet
/// no-op, so a host without a sound device runs silent. At the end of each frame, with the
/// scene as it will be drawn, the listener's placement and the changes of playing sources
/// (volume, mute, position) go to the device, each only when it changed.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Audio;

    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioSource> playing = new();
    private IAudioBackend? lastBackend;
    private AudioListener? heardFrom;
    private uint heardFromVersion;
    private float masterVolume = 1f;
    private float effectsVolume = 1f;
    private float musicVolume = 1f;

    /// <summary>The simulation's audio system, added to it on first use.</summary>
    public static AudioSystem Of(Simulation simulation) =>
        simulation.GetSystem<AudioSystem>() ?? simulation.AddSystem(new AudioSystem());

    /// <summary>The sound device: the simulation's <see cref="IAudioBackend"/> service, if one is installed.</summary>
    public IAudioBackend? Backend => Simulation.Services.Find<IAudioBackend>();

    /// <summary>Installs the sound device as the simulation's <see cref="IAudioBackend"/> service.</summary>
    public void Install(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Simulation.Services.Set(backend);
    }

    /// <summary>The scene's listener: the first one switched on, if any.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>A factor on everything played, passed to the device.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            CheckVolume(value, nameof(value));
            masterVolume = value;
            var backend = Backend;
            if (backend != null && backend == lastBackend) backend.SetMasterVolume(value);
        }
    }

    /// <summary>A factor on every one-shot and on the voices of sources on the effects channel.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            CheckVolume(value, nameof(value));
            effectsVolume = value;
        }
    }

    /// <summary>A factor on the voices of sources on the music channel; effects keep theirs.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            CheckVolume(value, nameof(value));
            musicVolume = value;
        }
    }

    /// <summary>The factor a channel's voices are heard at, before the master volume.</summary>
    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? musicVolume : effectsVolume;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/>, fire and forget; the volume factor goes unchanged to the device.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckVolume(volume, nameof(volume));
        Backend?.PlayClipAtPoint(clip, position, volume * effectsVolume);
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckVolume(volumeScale, nameof(volumeScale));
        CheckVolume(source.Volume, source.Path + " volume");
        if (source.Mute) return;
        Backend?.PlayClipAtPoint(clip, source.Transform.Position, source.Volume * volumeScale * ChannelVolume(source.Channel));
    }

    internal void Play(AudioSource source)
    {
        CheckVolume(source.Volume, source.Path + " volume");
        Stop(source);
        var backend = Backend;
        if (backend == null || source.Clip == null) return;
        float volume = source.HeardVolume;
        source.SentVersion = source.Transform.Version;
        source.Voice = backend.StartVoice(source.Clip, source.Transform.Position, volume, source.Loop);
        source.VoiceBackend = backend;
        source.SentVolume = volume;
        playing.Add(source);
    }

    internal void Stop(AudioSource source)
    {
        if (source.Voice == 0) return;
        source.VoiceBackend?.StopVoice(source.Voice);
        Forget(source);
        playing.Remove(source);
    }

    internal bool IsPlaying(AudioSource source) =>
        source.Voice != 0 && source.VoiceBackend != null && source.VoiceBackend.IsVoicePlaying(source.Voice);

    internal void AddListener(AudioListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        if (listeners.Count > 1)
            Simulation.Log.Warning(
                $"{listeners.Count} audio listeners are on ({string.Join(", ", listeners.Select(l => l.Path))}); the scene is heard from {listeners[0].Path}");
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    public override void EndFrame()
    {
        var backend = Backend;
        if (backend == null) return;
        backend.Update();
        if (backend != lastBackend)
        {
            lastBackend = backend;
            heardFrom = null;
            backend.SetMasterVolume(masterVolume);
        }

        var listener = Listener;
        if (listener != null && (listener != heardFrom || listener.Transform.Version != heardFromVersion))
        {
            heardFrom = listener;
            heardFromVersion = listener.Transform.Version;
            backend.SetListener(listener.Transform.Position, listener.Transform.Rotation);
        }

        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var source = playing[i];
            var device = source.VoiceBackend!;
            if (!device.IsVoicePlaying(source.Voice))
            {
                Forget(source);
                playing.RemoveAt(i);
                continue;
            }
            float volume = source.HeardVolume;
            if (volume != source.SentVolume)
            {
                source.SentVolume = volume;
                device.SetVoiceVolume(source.Voice, volume);
            }
            uint version = source.Transform.Version;
            if (version != source.SentVersion)
            {
                source.SentVersion = version;
                device.SetVoicePosition(source.Voice, source.Transform.Position);
            }
        }
    }

    private static void Forget(AudioSource source)
    {
        source.Voice = 0;
        source.VoiceBackend = null;
    }

    private static void CheckVolume(float volume, string name)
    {
        if (!(volume >= 0f) || float.IsInfinity(volume))
            throw new ArgumentOutOfRangeException(name, volume, "a volume is a finite factor of 0 or more");
    }
}

public static class AudioExtensions
{
    /// <summary>The simulation's audio system, added on first use.</summary>
    public static AudioSystem Audio(this Simulation simulation) => AudioSystem.Of(simulation);
}
