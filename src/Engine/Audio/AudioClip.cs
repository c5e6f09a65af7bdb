using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Audio;

/// <summary>A sound loaded from content, shared by every source that plays it.</summary>
public sealed class AudioClip(string name, string path, float length) : IAsset
{
    public string Name { get; } = name;

    /// <summary>Where the host finds the sound data.</summary>
    public string Path { get; } = path;

    /// <summary>Seconds, 0 when unknown.</summary>
    public float Length { get; } = length;

    public override string ToString() => "clip " + Name;
}
