using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Replay;

/// <summary>
/// The fingerprint of a world as it stands: its clock, its random generator's state, and
/// every object in scene order — name, whether it is active, where it is — with the state
/// that components declaring <see cref="IHashedState"/> add (health, the record). Two runs
/// that agree here agree on everything the game is made of; the first second they differ
/// is where a replay parted from its recording.
/// </summary>
public static class WorldHash
{
    public static ulong Of(Simulation sim)
    {
        var hash = new StateHash();
        hash.Add(sim.Time.FrameCount);
        hash.Add(sim.Time.Now);
        hash.Add(sim.Random.Seed ?? 0);
        hash.Add(sim.Random.Draws);
        foreach (var root in sim.Scene.Roots) Add(root, ref hash);
        return hash.Value;
    }

    private static void Add(SceneObject obj, ref StateHash hash)
    {
        hash.Add(obj.Name);
        hash.Add(obj.ActiveSelf);
        if (!obj.ActiveSelf) return;
        hash.Add(obj.Transform.Position);
        foreach (var component in obj.Components)
            if (component is IHashedState state) state.AddState(ref hash);
        var transform = obj.Transform;
        hash.Add(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++) Add(transform.GetChild(i).SceneObject, ref hash);
    }
}
