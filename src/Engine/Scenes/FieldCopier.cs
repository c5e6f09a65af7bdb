using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Gunwright.Engine.Scenes;

/// <summary>The per-type field copies, and the objects a copy makes.</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, TypeCopier> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Maker> Makers = new();

    public static object CreateRecord(Type type) => Makers.GetOrAdd(type, static t => new Maker(t)).Make();

    public static Component Create(Type type) => (Component)CreateRecord(type);

    public static TypeCopier For(Type type) => Copiers.GetOrAdd(type, static t => new TypeCopier(t));

    /// <summary>Works out how a type is made and copied ahead of its first copy; refuses as that would.</summary>
    public static void Prepare(Type type)
    {
        Makers.GetOrAdd(type, static t => new Maker(t));
        For(type);
    }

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

    /// <summary>The compiled copy of a type's fields: what <see cref="ValuePlan"/> does, as code.</summary>
    public static Action<object, object, CloneMap> Compile(Type type)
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

    public static Expression MapValue(Expression value, Type type, ParameterExpression map, string where) =>
        ValuePlan.KindOf(type, where) switch
        {
            ValueKind.Shared => value,
            ValueKind.Object => Expression.Call(map, nameof(CloneMap.MapObject), null, value),
            ValueKind.Component => Expression.Convert(Expression.Call(map, nameof(CloneMap.MapComponent), null, value), type),
            ValueKind.Array => Expression.Call(map, nameof(CloneMap.CopyArray), [type.GetElementType()!], value),
            ValueKind.List => Expression.Call(map, nameof(CloneMap.CopyList), type.GetGenericArguments(), value),
            ValueKind.Any => Expression.Convert(Expression.Call(map, nameof(CloneMap.CopyAny), null,
                Expression.Convert(value, typeof(object))), type),
            _ => Expression.Convert(Expression.Call(map, nameof(CloneMap.CopyRecord), null, value), type),
        };
}

/// <summary>
/// Makes new objects of one type for copies and content: through the runtime's own
/// constructor call for the first few, then through a compiled one made on a worker
/// thread, as for <see cref="TypeCopier"/>.
/// </summary>
internal sealed class Maker
{
    private readonly Type type;
    private Func<object>? compiled;
    private int uses;

    public Maker(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new InvalidOperationException($"{type.Name} needs a constructor without arguments to be copied");
        this.type = type;
    }

    public object Make()
    {
        var fast = Volatile.Read(ref compiled);
        if (fast != null) return fast();
        if (Interlocked.Increment(ref uses) == TypeCopier.CompiledAfter)
            ThreadPool.UnsafeQueueUserWorkItem(static maker => maker.CompileNow(), this, preferLocal: false);
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // A constructor's own failure, as a plain call would have raised it.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private void CompileNow()
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        Volatile.Write(ref compiled, Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile());
    }
}

/// <summary>
/// How one type's fields are copied. Its first copies follow a plan read from its fields
/// once: no code is generated for them, so a start that copies a hundred kinds of object
/// a few times each waits for no compiler. A type copied more often than that (bullets,
/// effects, floor tiles) gets a compiled copy, made on a worker thread and used from the
/// copy after it is ready; both copy the same way.
/// </summary>
internal sealed class TypeCopier
{
    public const int CompiledAfter = 8;

    private readonly Type type;
    private readonly (FieldInfo Field, ValuePlan Value)[] fields;
    private Action<object, object, CloneMap>? compiled;
    private int uses;

    public TypeCopier(Type type)
    {
        this.type = type;
        fields = FieldCopier.CopiedFields(type).Select(f => (f, ValuePlan.For(f.FieldType, $"{type.Name}.{f.Name}"))).ToArray();
    }

    public bool IsCompiled => Volatile.Read(ref compiled) != null;

    public void Copy(object from, object to, CloneMap map)
    {
        var fast = Volatile.Read(ref compiled);
        if (fast != null)
        {
            fast(from, to, map);
            return;
        }
        foreach (var (field, value) in fields)
        {
            object? original = field.GetValue(from);
            field.SetValue(to, value.IsShared ? original : value.Map(original, map));
        }
        if (Interlocked.Increment(ref uses) == CompiledAfter)
            ThreadPool.UnsafeQueueUserWorkItem(static copier => copier.CompileNow(), this, preferLocal: false);
    }

    /// <summary>Makes the compiled copy now: what the worker thread does.</summary>
    public void CompileNow()
    {
        try
        {
            Volatile.Write(ref compiled, FieldCopier.Compile(type));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // The plan has copied this type already and goes on doing so; only the speed-up is lost.
        }
    }
}

internal enum ValueKind
{
    Shared,
    Object,
    Component,
    Array,
    List,
    Any,
    Record,
}

/// <summary>What a copy does with one field's value (or one element's), by the field's declared type.</summary>
internal sealed class ValuePlan
{
    private static readonly ValuePlan SharedValue = new(ValueKind.Shared, null);

    private readonly ValueKind kind;
    private readonly ValuePlan? element;

    private ValuePlan(ValueKind kind, ValuePlan? element)
    {
        this.kind = kind;
        this.element = element;
    }

    public bool IsShared => kind == ValueKind.Shared;

    public static ValuePlan For(Type type, string where)
    {
        var kind = KindOf(type, where);
        return kind switch
        {
            ValueKind.Shared => SharedValue,
            ValueKind.Array => new ValuePlan(kind, ForElement(type.GetElementType()!)),
            ValueKind.List => new ValuePlan(kind, ForElement(type.GetGenericArguments()[0])),
            _ => new ValuePlan(kind, null),
        };
    }

    public static ValueKind KindOf(Type type, string where)
    {
        if (FieldCopier.IsShared(type)) return ValueKind.Shared;
        if (type == typeof(SceneObject)) return ValueKind.Object;
        if (typeof(Component).IsAssignableFrom(type)) return ValueKind.Component;
        if (type.IsArray && type.GetArrayRank() == 1) return ValueKind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (type.IsInterface || type == typeof(object)) return ValueKind.Any;
        if (type.IsClass && !type.IsAbstract && !type.IsGenericType
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return ValueKind.Record;
        throw new NotSupportedException(
            $"{where} is a {type.Name}, which an object copy cannot carry: mark it [NonSerialized] or make it read-only");
    }

    public object? Map(object? value, CloneMap map) => kind switch
    {
        ValueKind.Shared => value,
        ValueKind.Object => map.MapObject((SceneObject?)value),
        ValueKind.Component => map.MapComponent((Component?)value),
        ValueKind.Array => map.CopyArrayByPlan((Array?)value, element!),
        ValueKind.List => map.CopyListByPlan((IList?)value, element!),
        ValueKind.Any => map.CopyAny(value),
        _ => map.CopyRecord(value),
    };

    private static ValuePlan ForElement(Type type) => For(type, "element of " + type.Name);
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
