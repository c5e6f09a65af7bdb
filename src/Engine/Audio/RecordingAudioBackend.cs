using System.Numerics;

namespace Gunwright.Engine.Audio;

public enum AudioCallKind
{
    PlayClipAtPoint,
    StartVoice,
    StopVoice,
    SetVoiceVolume,
    SetVoicePosition,
    SetListener,
    SetMasterVolume,
}

/// <summary>One call the engine made on the sound device; fields a call does not carry are left default.</summary>
public readonly record struct AudioCall(
    AudioCallKind Kind,
    AudioClip? Clip = null,
    Vector3 Position = default,
    float Volume = 0f,
    int Voice = 0,
    bool Loop = false,
    Quaternion Rotation = default);

/// <summary>
/// A sound device for tests and headless runs: it keeps every call, in order. Voices play
/// until stopped, or until a test ends one with <see cref="FinishVoice"/>.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioCall> calls = new();
    private readonly HashSet<int> playing = new();
    private int nextVoice;

    public IReadOnlyList<AudioCall> Calls => calls;

    /// <summary>The clips played once at a point, in order.</summary>
    public IEnumerable<AudioCall> OneShots => calls.Where(c => c.Kind == AudioCallKind.PlayClipAtPoint);

    public IReadOnlyCollection<int> PlayingVoices => playing;

    public Vector3? ListenerPosition { get; private set; }

    public float MasterVolume { get; private set; } = 1f;

    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume) =>
        calls.Add(new AudioCall(AudioCallKind.PlayClipAtPoint, clip, position, volume));

    public int StartVoice(AudioClip clip, Vector3 position, float volume, bool loop)
    {
        int voice = ++nextVoice;
        playing.Add(voice);
        calls.Add(new AudioCall(AudioCallKind.StartVoice, clip, position, volume, voice, loop));
        return voice;
    }

    public void StopVoice(int voice)
    {
        playing.Remove(voice);
        calls.Add(new AudioCall(AudioCallKind.StopVoice, Voice: voice));
    }

    public bool IsVoicePlaying(int voice) => playing.Contains(voice);

    public void SetVoiceVolume(int voice, float volume) =>
        calls.Add(new AudioCall(AudioCallKind.SetVoiceVolume, Volume: volume, Voice: voice));

    public void SetVoicePosition(int voice, Vector3 position) =>
        calls.Add(new AudioCall(AudioCallKind.SetVoicePosition, Position: position, Voice: voice));

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        ListenerPosition = position;
        calls.Add(new AudioCall(AudioCallKind.SetListener, Position: position, Rotation: rotation));
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        calls.Add(new AudioCall(AudioCallKind.SetMasterVolume, Volume: volume));
    }

    /// <summary>Ends a voice as if its clip had run out.</summary>
    public void FinishVoice(int voice) => playing.Remove(voice);

    public void Clear() => calls.Clear();
}
