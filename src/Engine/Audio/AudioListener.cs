using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Audio;

/// <summary>Where the scene is heard from; a scene has one, usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
    [NonSerialized] private AudioSystem? system;

    private protected override void EngineEnable()
    {
        system = AudioSystem.Of(Simulation);
        system.AddListener(this);
    }

    private protected override void EngineDisable() => system?.RemoveListener(this);
}
