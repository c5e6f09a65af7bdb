using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// Deep copies of object trees. References that point inside the copied tree are
/// remapped to the copies; references outside it, and assets, are shared; plain records
/// (classes of data), arrays and lists are copied. Fields marked
/// <see cref="NonSerializedAttribute"/>, read-only fields and delegates are the code's
/// own state and keep what the constructor gave them. Value types are copied as they
/// stand (a struct holding a reference to an object is not remapped).
/// </summary>
internal static class ObjectCloner
{
    // Bullets and effects are copied many times a second: the map and the work list of one
    // copy serve the next, so a copy allocates only what it makes. A copy never starts
    // another (creation steps run after it returns), but a spare is taken, not shared, all
    // the same. A map grown by a whole level is let go rather than cleared at every bullet.
    private const int KeptMapSize = 256;
    [ThreadStatic] private static CloneMap? spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? sparePairs;

    public static SceneObject Clone(SceneObject original) => Clone(original, null, out _);

    /// <summary>A copy of the tree, and the copy of <paramref name="wanted"/> (a component inside it) in <paramref name="wantedCopy"/>.</summary>
    public static SceneObject Clone(SceneObject original, Component? wanted, out Component? wantedCopy)
    {
        var map = spareMap ?? new CloneMap();
        var pairs = sparePairs ?? new List<(Component From, Component To)>();
        spareMap = null;
        sparePairs = null;
        try
        {
            var copy = CopyTree(original, map, pairs);
            foreach (var (from, to) in pairs)
            {
                FieldCopier.For(from.GetType())(from, to, map);
                if (from is Behaviour bf) ((Behaviour)to).EnabledField = bf.EnabledField;
            }
            copy.RecomputeActiveRaw();
            wantedCopy = map.MapComponent(wanted);
            return copy;
        }
        finally
        {
            if (map.Count <= KeptMapSize)
            {
                map.Clear();
                spareMap = map;
            }
            if (pairs.Count <= KeptMapSize)
            {
                pairs.Clear();
                sparePairs = pairs;
            }
        }
    }

    private static SceneObject CopyTree(SceneObject original, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.Name) { Layer = original.Layer };
        copy.SetActiveRaw(original.ActiveSelf);
        copy.Transform.CopyLocalFrom(original.Transform);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed) continue;
            var made = FieldCopier.Create(component.GetType());
            copy.AddComponentRaw(made);
            map.Add(component, made);
            pairs.Add((component, made));
        }
        foreach (var child in original.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed || child.SceneObject.IsDestroyPending && original.Scene != null) continue;
            copy.Transform.AttachChildRaw(CopyTree(child.SceneObject, map, pairs).Transform);
        }
        return copy;
    }
}

/// <summary>What one copy has made so far, by original.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> copies = new(64, ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => copies[original] = copy;

    internal int Count => copies.Count;

    internal void Clear() => copies.Clear();

    public SceneObject? MapObject(SceneObject? original) =>
        original != null && copies.TryGetValue(original, out var c) ? (SceneObject)c : original;

    public Component? MapComponent(Component? original) =>
        original != null && copies.TryGetValue(original, out var c) ? (Component)c : original;

    public object? CopyRecord(object? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return done;
        var type = original.GetType();
        if (FieldCopier.IsShared(type)) return original;
        var copy = FieldCopier.CreateRecord(type);
        copies[original] = copy;
        FieldCopier.For(type)(original, copy, this);
        return copy;
    }

    /// <summary>For fields typed as an interface or object: decided by what they hold.</summary>
    public object? CopyAny(object? value) => value switch
    {
        null => null,
        SceneObject o => MapObject(o),
        Component c => MapComponent(c),
        _ when FieldCopier.IsShared(value.GetType()) => value,
        Array or System.Collections.IList => value, // runtime collections behind an interface stay shared
        _ => CopyRecord(value),
    };

    public T[]? CopyArray<T>(T[]? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return (T[])done;
        var copy = new T[original.Length];
        copies[original] = copy;
        var element = ElementCopier<T>.Copy;
        if (element == null) Array.Copy(original, copy, original.Length);
        else for (int i = 0; i < original.Length; i++) copy[i] = element(original[i], this);
        return copy;
    }

    public List<T>? CopyList<T>(List<T>? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return (List<T>)done;
        var copy = new List<T>(original.Count);
        copies[original] = copy;
        var element = ElementCopier<T>.Copy;
        if (element == null) copy.AddRange(original);
        else foreach (var item in original) copy.Add(element(item, this));
        return copy;
    }
}

internal static class ElementCopier<T>
{
    /// <summary>Null when elements are copied as they stand.</summary>
    public static readonly Func<T, CloneMap, T>? Copy = Build();

    private static Func<T, CloneMap, T>? Build()
    {
        if (FieldCopier.IsShared(typeof(T))) return null;
        var value = Expression.Parameter(typeof(T), "value");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var body = FieldCopier.MapValue(value, typeof(T), map, "element of " + typeof(T).Name);
        return Expression.Lambda<Func<T, CloneMap, T>>(body, value, map).Compile();
    }
}

/// <summary>Compiled per-type field copies, built once per type.</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object, CloneMap>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();

    public static object CreateRecord(Type type) => Factories.GetOrAdd(type, BuildFactory)();

    public static Component Create(Type type) => (Component)CreateRecord(type);

    public static Action<object, object, CloneMap> For(Type type) => Copiers.GetOrAdd(type, Build);

    /// <summary>Values copied by plain assignment: value types, strings, assets, types.</summary>
    public static bool IsShared(Type type) =>
        type.IsValueType || type == typeof(string) || typeof(IAsset).IsAssignableFrom(type)
        || typeof(Type).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type);

    /// <summary>The fields a copy carries over, from the most derived type up to the engine's bases.</summary>
    public static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || IsRuntimeState(f) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                yield return f;
            }
        }
    }

    // [NonSerialized] is the natural mark for "state of the running code, not data";
    // only its serializer use is obsolete.
#pragma warning disable SYSLIB0050
    public static bool IsRuntimeState(FieldInfo f) => f.IsNotSerialized;
#pragma warning restore SYSLIB0050

    private static Func<object> BuildFactory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} needs a constructor without arguments to be copied");
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    }

    private static Action<object, object, CloneMap> Build(Type type)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(to, type)),
        };
        foreach (var field in CopiedFields(type))
        {
            var value = MapValue(Expression.Field(src, field), field.FieldType, map, $"{type.Name}.{field.Name}");
            body.Add(Expression.Assign(Expression.Field(dst, field), value));
        }
        var block = Expression.Block([src, dst], body);
        return Expression.Lambda<Action<object, object, CloneMap>>(block, from, to, map).Compile();
    }

    public static Expression MapValue(Expression value, Type type, ParameterExpression map, string where)
    {
        if (IsShared(type)) return value;
        if (type == typeof(SceneObject)) return Expression.Call(map, nameof(CloneMap.MapObject), null, value);
        if (typeof(Component).IsAssignableFrom(type))
            return Expression.Convert(Expression.Call(map, nameof(CloneMap.MapComponent), null, value), type);
        if (type.IsArray && type.GetArrayRank() == 1)
            return Expression.Call(map, nameof(CloneMap.CopyArray), [type.GetElementType()!], value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(map, nameof(CloneMap.CopyList), type.GetGenericArguments(), value);
        if (type.IsInterface || type == typeof(object))
            return Expression.Convert(Expression.Call(map, nameof(CloneMap.CopyAny), null,
                Expression.Convert(value, typeof(object))), type);
        if (type.IsClass && !type.IsAbstract && !type.IsGenericType
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return Expression.Convert(Expression.Call(map, nameof(CloneMap.CopyRecord), null, value), type);
        throw new NotSupportedException(
            $"{where} is a {type.Name}, which an object copy cannot carry: mark it [NonSerialized] or make it read-only");
    }
}
