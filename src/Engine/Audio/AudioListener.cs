using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Audio;

/// <summary>Where the scene is heard from; a scene has one, usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
}
