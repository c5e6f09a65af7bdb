using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Audio;

/// <summary>A sound emitter on an object; a muted source plays silently.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Mute;
    public float Volume = 1f;
    public bool Loop;
}
