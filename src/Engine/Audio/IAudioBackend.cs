using System.Numerics;

namespace Gunwright.Engine.Audio;

/// <summary>
/// The sound device, as the host provides it: installed with <see cref="AudioSystem.Install"/>
/// (the simulation's service registered under this interface).
/// The engine decides what plays; the backend only makes it heard. Volumes are factors
/// passed on unchanged, above 1 included: how loud that comes out is the backend's call.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once at a world position, fire and forget.</summary>
    void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume);

    /// <summary>Starts a source's own voice; the id it returns (never 0) names the voice in later calls.</summary>
    int StartVoice(AudioClip clip, Vector3 position, float volume, bool loop);

    void StopVoice(int voice);

    /// <summary>False once a voice that does not loop has played to its end, or was stopped.</summary>
    bool IsVoicePlaying(int voice);

    void SetVoiceVolume(int voice, float volume);

    void SetVoicePosition(int voice, Vector3 position);

    /// <summary>Where the scene is heard from.</summary>
    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>A factor on everything the backend plays.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Called once a frame, before the frame's changes are sent: a device that streams long clips refills them here.</summary>
    void Update()
    {
    }
}
