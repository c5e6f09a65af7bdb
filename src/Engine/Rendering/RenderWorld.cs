using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// What one simulation draws: its live cameras, renderers, lights and particle systems,
/// each listed while enabled on an active object, plus the scene-wide
/// <see cref="Settings"/>. Components register themselves as they are switched on and
/// off, so the host walks these lists every frame without searching the scene or
/// allocating. Added to a simulation the first time it is asked for, with the
/// <see cref="ParticleSystemSimulator"/> that steps its particles.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Render;

    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();

    /// <summary>The simulation's render world, added (with its particle simulator) on first use.</summary>
    public static RenderWorld Of(Simulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        var world = simulation.GetSystem<RenderWorld>();
        if (world != null) return world;
        world = simulation.AddSystem(new RenderWorld());
        simulation.AddSystem(new ParticleSystemSimulator(world));
        return world;
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>Enabled cameras, in the order they were switched on.</summary>
    public ListView<Camera> Cameras => new(cameras);

    /// <summary>Enabled lights, in the order they were switched on.</summary>
    public ListView<Light> Lights => new(lights);

    /// <summary>Enabled renderers of active objects, in no particular order. Hidden ones are listed too.</summary>
    public ListView<Renderer> Renderers => new(renderers);

    /// <summary>Enabled particle systems of active objects, in no particular order.</summary>
    public ListView<ParticleSystem> ParticleSystems => new(particleSystems);

    /// <summary>Window size in pixels the host last reported; cameras switched on later take it too.</summary>
    public int ScreenWidth { get; private set; } = Camera.DefaultPixelWidth;

    public int ScreenHeight { get; private set; } = Camera.DefaultPixelHeight;

    /// <summary>
    /// The first enabled camera marked <see cref="Camera.IsMain"/>, in the order cameras
    /// were switched on; none when there is none. A scene holds one or two cameras, so
    /// reading the short list each time is the cache.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain) return cameras[i];
            return null;
        }
    }

    /// <summary>The first enabled light; none when the scene is lit by ambient light alone.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>The host reports the window's size: every camera draws to the whole window.</summary>
    public void SetScreenSize(int width, int height)
    {
        Camera.CheckPixelSize(width, height);
        ScreenWidth = width;
        ScreenHeight = height;
        HasScreenSize = true;
        for (int i = 0; i < cameras.Count; i++) cameras[i].SetPixelSize(width, height);
    }

    internal bool HasScreenSize { get; private set; }

    internal void AddCamera(Camera camera)
    {
        cameras.Add(camera);
        if (HasScreenSize) camera.SetPixelSize(ScreenWidth, ScreenHeight);
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void AddLight(Light light) => lights.Add(light);

    internal void RemoveLight(Light light) => lights.Remove(light);

    internal void AddRenderer(Renderer renderer) =>
        Add(renderers, renderer, ref renderer.RenderSlot);

    internal void RemoveRenderer(Renderer renderer) =>
        Remove(renderers, ref renderer.RenderSlot, static (r) => ref r.RenderSlot);

    internal void AddParticleSystem(ParticleSystem system) =>
        Add(particleSystems, system, ref system.WorldSlot);

    internal void RemoveParticleSystem(ParticleSystem system) =>
        Remove(particleSystems, ref system.WorldSlot, static (s) => ref s.WorldSlot);

    private delegate ref int SlotOf<T>(T item);

    private static void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    // The last entry fills the hole, so removal costs the same however long the list is.
    private static void Remove<T>(List<T> list, ref int slot, SlotOf<T> slotOf)
    {
        if (slot < 0) return;
        int at = slot;
        int last = list.Count - 1;
        if (at != last)
        {
            var moved = list[last];
            list[at] = moved;
            slotOf(moved) = at;
        }
        list.RemoveAt(last);
        slot = -1;
    }
}
