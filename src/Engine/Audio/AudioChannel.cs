namespace Gunwright.Engine.Audio;

/// <summary>The two volumes a player sets apart: sound effects and music.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}
