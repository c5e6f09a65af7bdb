using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// The ground that agents walk on, baked from the scene's static solid colliders (walls,
/// locked doors) into a grid of <see cref="cellSize"/> cells on the plane of this
/// object's height. The surface that was enabled last is the one agents use. It holds no
/// data until <see cref="BuildNavMesh"/> runs; <see cref="RemoveData"/> takes it away at
/// once, and with it every agent's footing and path.
/// </summary>
public sealed class NavigationSurface : Behaviour
{
    private readonly SurfaceBaker baker = new();

    /// <summary>How far a walkable cell's centre stays from anything blocked.</summary>
    public float agentRadius = 0.5f;

    /// <summary>Colliders whose bottom is at least this far above the surface pass over agents' heads.</summary>
    public float agentHeight = 2f;

    /// <summary>Colliders whose top is at most this far above the surface are floor, not walls.</summary>
    public float stepHeight = 0.3f;

    public float cellSize = 0.25f;

    /// <summary>Centre of the baked area, from this object's position. Only used with a <see cref="size"/>.</summary>
    public Vector3 center;

    /// <summary>Extent of the baked area along x and z; zero takes the area the baked colliders cover.</summary>
    public Vector3 size;

    /// <summary>The object layers whose colliders are baked; all by default. A level leaves out the layer its unlocked doors move to.</summary>
    public LayerMask layers = LayerMask.Everything;

    /// <summary>The baked grid; none before the first build and after <see cref="RemoveData"/>.</summary>
    [field: NonSerialized]
    public NavigationGrid? Grid { get; private set; }

    public bool HasData => Grid != null;

    /// <summary>Grows with every build, so caches made from an older grid can tell.</summary>
    [field: NonSerialized]
    public int BakeVersion { get; private set; }

    /// <summary>
    /// Bakes the scene as it stands now and replaces the old data with it; enabled agents
    /// near the new surface stand on it again. Bad settings fail here with the old data kept.
    /// </summary>
    public void BuildNavMesh()
    {
        var grid = baker.Bake(this);
        Grid = grid;
        BakeVersion++;
        if (IsActiveAndEnabled) NavigationSystem.Of(Simulation).SurfaceChanged(this);
    }

    /// <summary>Removes the data at once: no agent stands on the surface or keeps a path until the next build.</summary>
    public void RemoveData()
    {
        if (Grid == null) return;
        Grid = null;
        if (IsActiveAndEnabled) NavigationSystem.Of(Simulation).SurfaceChanged(this);
    }

    private protected override void EngineEnable() => NavigationSystem.Of(Simulation).AddSurface(this);

    private protected override void EngineDisable() => NavigationSystem.Of(Simulation).RemoveSurface(this);
}
