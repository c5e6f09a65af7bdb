/*
 * Finds by reflection which per-frame steps a behaviour type overrides and caches the answer per
 * type, so the lookup is not repeated at each enable.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gunwright.Engine.Scenes;

/// <summary>Which per-frame steps a behaviour type overrides, so idle types cost nothing.</summary>
internal static class StepHooks
{
    /// <summary>
    /// These index the array built in Of, so their order must match.
    /// </summary>
    public const int Update = 0;
    public const int FixedUpdate = 1;
    public const int LateUpdate = 2;

    private static readonly ConcurrentDictionary<Type, bool[]> Cache = new();

    public static bool[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    [
        Overrides(t, "Update"),
        Overrides(t, "FixedUpdate"),
        Overrides(t, "LateUpdate"),
    ]);

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too.
        return method != null && method.DeclaringType != typeof(Behaviour);
    }
}
