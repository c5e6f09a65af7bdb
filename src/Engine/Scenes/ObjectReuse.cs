using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// Makes a destroyed copy of a template into a new one in place, so that bullets fired by
/// the dozen a second cost no memory: every object and component gets what a fresh copy
/// would get. The template's authored fields are copied again, exactly as
/// <see cref="ObjectCloner"/> copies them; the fields a copy leaves alone (the code's own
/// state: [NonSerialized] fields, events) go back to what the constructor gives them,
/// except references the constructor itself makes (a buffer, a cache), which stay the
/// instance's own; read-only fields keep what they hold. Behaviours that fill such a
/// buffer empty it in <c>Awake</c>, which runs again, as do <c>OnEnable</c> and <c>Start</c>.
/// </summary>
internal static class ObjectReuse
{
    [ThreadStatic] private static CloneMap? spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? sparePairs;

    private static readonly ConcurrentDictionary<Type, Action<object>> Resets = new();

    /// <summary>Whether <paramref name="copy"/> still has the template's shape: the same objects, names and component types.</summary>
    public static bool SameShape(SceneObject original, SceneObject copy)
    {
        if (!ReferenceEquals(original.Name, copy.Name) && original.Name != copy.Name) return false;
        var ours = original.Components;
        var theirs = copy.Components;
        if (ours.Count != theirs.Count) return false;
        for (int i = 0; i < ours.Count; i++)
        {
            if (ours[i].GetType() != theirs[i].GetType()) return false;
            // One that never took its first step is still in the start queue, where a new life would find it.
            if (theirs[i] is Behaviour { InStartQueue: true }) return false;
        }
        int children = original.Transform.ChildCount;
        if (children != copy.Transform.ChildCount) return false;
        for (int i = 0; i < children; i++)
            if (!SameShape(original.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject)) return false;
        return true;
    }

    /// <summary>Makes the destroyed <paramref name="copy"/> (of the same shape) a fresh copy of <paramref name="original"/>, ready to be placed.</summary>
    public static void Refresh(SceneObject original, SceneObject copy)
    {
        var map = spareMap ?? new CloneMap();
        var pairs = sparePairs ?? new List<(Component From, Component To)>();
        spareMap = null;
        sparePairs = null;
        try
        {
            Pair(original, copy, map, pairs);
            foreach (var (from, to) in pairs)
            {
                Resets.GetOrAdd(to.GetType(), static t => CompileReset(t))(to);
                FieldCopier.For(from.GetType()).Copy(from, to, map);
                to.IsDestroyed = false;
                if (to is Behaviour b)
                {
                    b.EnabledField = ((Behaviour)from).EnabledField;
                    b.IsAwake = false;
                    b.IsStarted = false;
                    b.IsLive = false;
                }
            }
            copy.RecomputeActiveRaw();
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
        }
    }

    private static void Pair(SceneObject original, SceneObject copy, CloneMap map, List<(Component, Component)> pairs)
    {
        copy.Revive(original);
        copy.Transform.CopyLocalFrom(original.Transform);
        copy.Transform.IsDestroyed = false;
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        var ours = original.Components;
        var theirs = copy.Components;
        for (int i = 0; i < ours.Count; i++)
        {
            map.Add(ours[i], theirs[i]);
            pairs.Add((ours[i], theirs[i]));
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
            Pair(original.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject, map, pairs);
    }

    /// <summary>The fields a copy does not carry, set back to a newly made instance's values (see the class comment).</summary>
    private static Action<object> CompileReset(Type type)
    {
        var fresh = FieldCopier.CreateRecord(type);
        var copied = FieldCopier.CopiedFields(type).ToHashSet();
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Variable(type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, type)) };
        for (var t = type; t != null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || copied.Contains(f)) continue;
                object? value = f.GetValue(fresh);
                bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string) || value == null;
                if (!plain) continue;
                body.Add(Expression.Assign(Expression.Field(typed, f), Expression.Constant(value, f.FieldType)));
            }
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object>>(Expression.Block([typed], body), target).Compile();
    }
}
