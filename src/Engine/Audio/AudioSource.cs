using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Audio;

/// <summary>
/// A sound emitter on an object. A muted source plays silently: its voice runs at volume
/// 0, so unmuting a loop makes it heard where it has got to, and its one-shots are dropped.
/// A source that is switched off or inactive plays nothing, and switching it off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Mute;

    /// <summary>A factor of 0 or more, passed to the device unchanged.</summary>
    public float Volume = 1f;
    public bool Loop;

    /// <summary>Which of the player's volumes this source follows: effects unless it is music.</summary>
    public AudioChannel Channel = AudioChannel.Effects;

    /// <summary>Plays <see cref="Clip"/> whenever the source is switched on.</summary>
    public bool PlayOnAwake;

    [NonSerialized] private AudioSystem? system;
    [NonSerialized] internal int Voice;
    [NonSerialized] internal IAudioBackend? VoiceBackend;
    [NonSerialized] internal float SentVolume;
    [NonSerialized] internal uint SentVersion;

    /// <summary>The volume the device should play this source's voice at now.</summary>
    internal float HeardVolume => Mute || !(Volume > 0f) ? 0f : Volume * System().ChannelVolume(Channel);

    /// <summary>Its voice is sounding (silently, when muted). False with no sound device.</summary>
    public bool IsPlaying => system != null && system.IsPlaying(this);

    /// <summary>Starts <see cref="Clip"/> from the beginning, stopping what this source played before.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        System().Play(this);
    }

    public void Stop() => system?.Stop(this);

    /// <summary>Plays <paramref name="clip"/> once at the source, on top of anything else, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        System().PlayOneShot(this, clip, volumeScale);
    }

    private AudioSystem System() => system ??= AudioSystem.Of(Simulation);

    private protected override void EngineEnable()
    {
        if (PlayOnAwake && Clip != null) System().Play(this);
    }

    private protected override void EngineDisable() => Stop();
}
