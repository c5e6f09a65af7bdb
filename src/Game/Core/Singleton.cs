using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Core;

/// <summary>
/// The lookup behind every game singleton's <c>Instance</c>: the first component of the
/// type in the running simulation's scene, cached there while it lives. It never creates
/// one; asking when the scene has none is a fault in the scene, reported by name.
/// </summary>
public static class Singleton<T> where T : Component
{
    public static T Instance =>
        Simulation.Current.FindSingleton<T>()
        ?? throw new InvalidOperationException($"the scene has no {typeof(T).Name}");

    /// <summary>The instance, or none when the scene has none.</summary>
    public static T? Find() => Simulation.CurrentOrNull?.FindSingleton<T>();
}
