using System.Numerics;
using Gunwright.Engine.Audio;
using Raylib_cs;

namespace Gunwright.Desktop.Platform;

/// <summary>
/// The engine's sounds through Raylib. One-shots play on an alias of the loaded sound so
/// that the same clip can overlap itself. Raylib's sounds have no place: positions and the
/// listener are ignored here and every sound is heard alike, wherever it was played (the
/// game plays its one-shots at the listener, so a device that fades with distance would
/// hear them the same). Volume factors above 1 are heard at full volume. A looping voice
/// (the music) streams from its file and wraps without a gap, which replaying a loaded
/// sound at its end could not do.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> loaded = new();
    private readonly List<Sound> aliases = new();
    private readonly Dictionary<int, Sound> voices = new();
    private readonly Dictionary<int, Music> loops = new();
    private readonly Action<string> warn;
    private int nextVoice = 1;

    public RaylibAudio(Action<string> warn) => this.warn = warn;

    private Sound? Load(AudioClip clip)
    {
        if (loaded.TryGetValue(clip.Path, out var sound)) return sound;
        if (!File.Exists(clip.Path))
        {
            warn($"sound {clip.Name} is missing at {clip.Path}");
            loaded[clip.Path] = default;
            return null;
        }
        sound = Raylib.LoadSound(clip.Path);
        loaded[clip.Path] = sound;
        return sound;
    }

    private static bool Usable(Sound? sound) => sound is { } s && s.FrameCount > 0;

    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume)
    {
        var source = Load(clip);
        if (!Usable(source)) return;
        // Aliases that finished are reused, so a long session does not grow the list.
        Sound alias = default;
        bool found = false;
        for (int i = 0; i < aliases.Count; i++)
        {
            if (Raylib.IsSoundPlaying(aliases[i])) continue;
            Raylib.UnloadSoundAlias(aliases[i]);
            aliases[i] = alias = Raylib.LoadSoundAlias(source!.Value);
            found = true;
            break;
        }
        if (!found)
        {
            alias = Raylib.LoadSoundAlias(source!.Value);
            aliases.Add(alias);
        }
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
    }

    public int StartVoice(AudioClip clip, Vector3 position, float volume, bool loop)
    {
        int id = nextVoice++;
        if (loop) return StartLoop(id, clip, volume);
        var source = Load(clip);
        if (!Usable(source)) return id;
        var alias = Raylib.LoadSoundAlias(source!.Value);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        voices[id] = alias;
        return id;
    }

    private int StartLoop(int id, AudioClip clip, float volume)
    {
        if (!File.Exists(clip.Path))
        {
            warn($"sound {clip.Name} is missing at {clip.Path}");
            return id;
        }
        var music = Raylib.LoadMusicStream(clip.Path);
        if (music.FrameCount == 0)
        {
            warn($"sound {clip.Name} at {clip.Path} could not be streamed");
            return id;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
        loops[id] = music;
        return id;
    }

    public void Update()
    {
        foreach (var music in loops.Values) Raylib.UpdateMusicStream(music);
    }

    public void StopVoice(int voice)
    {
        if (loops.Remove(voice, out var music))
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            return;
        }
        if (!voices.Remove(voice, out var alias)) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
    }

    public bool IsVoicePlaying(int voice) =>
        loops.TryGetValue(voice, out var music) ? Raylib.IsMusicStreamPlaying(music)
        : voices.TryGetValue(voice, out var alias) && Raylib.IsSoundPlaying(alias);

    public void SetVoiceVolume(int voice, float volume)
    {
        if (loops.TryGetValue(voice, out var music)) Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        if (voices.TryGetValue(voice, out var alias)) Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetVoicePosition(int voice, Vector3 position)
    {
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Dispose()
    {
        foreach (var alias in aliases) Raylib.UnloadSoundAlias(alias);
        foreach (var alias in voices.Values) Raylib.UnloadSoundAlias(alias);
        foreach (var music in loops.Values) Raylib.UnloadMusicStream(music);
        foreach (var sound in loaded.Values)
            if (sound.FrameCount > 0) Raylib.UnloadSound(sound);
    }
}
