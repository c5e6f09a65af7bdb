using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// A directional light, like the sun: parallel rays along the object's forward direction,
/// the same everywhere in the scene. The first enabled one is the scene's
/// <see cref="RenderWorld.MainLight"/>.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public bool Shadows = true;

    [NonSerialized] private RenderWorld? world;

    /// <summary>Where the light travels: the object's forward, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    private protected override void EngineEnable()
    {
        world = RenderWorld.Of(Simulation);
        world.AddLight(this);
    }

    private protected override void EngineDisable() => world?.RemoveLight(this);
}
