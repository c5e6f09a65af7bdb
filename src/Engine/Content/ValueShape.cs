/*
 * Sorts .NET types into the kinds that decide how ValueReader reads a field, and keeps the answer
 * for each type. Callers go through Of, which returns the shape from a shared dictionary and
 * builds it on first request. The constructor asks KindOf first, because the integer range,
 * element type and flags mark all depend on the kind. A shape does not change after that, so
 * threads can share it. NameOf works apart from the cache and spells type names for error
 * messages.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// A new kind needs a test in KindOf and a case in ValueReader.Read, and one that is changed in
/// place also belongs in NeedsCurrent.
/// </summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Single,
    Double,
    Decimal,
    String,
    Char,
    Enum,
    Nullable,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Curve,
    LayerMask,
    Array,
    List,
    Template,
    SceneObject,
    Transform,
    Component,
    Asset,
    Record,
    Struct,
}

/// <summary>How values of one type are read from content, worked out once per type.</summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();

    private ValueShape(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        // For other kinds both bounds stay 0 and mean nothing.
        if (Kind == ValueKind.Integer) (Min, Max) = IntegerRange(type);
        Element = Kind switch
        {
            ValueKind.Array => type.GetElementType(),
            ValueKind.List or ValueKind.Nullable => type.GetGenericArguments()[0],
            _ => null,
        };
        IsFlags = Kind == ValueKind.Enum && type.IsDefined(typeof(FlagsAttribute));
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>Items of an array or list; the value type of a nullable.</summary>
    public Type? Element { get; }

    /// <summary>
    /// Decimal can hold both long.MinValue and ulong.MaxValue exactly, so one pair of properties
    /// serves every integer type.
    /// </summary>
    public decimal Min { get; }

    public decimal Max { get; }

    public bool IsFlags { get; }

    /// <summary>Whether null is a value of the type.</summary>
    public bool AcceptsNull => !Type.IsValueType || Kind == ValueKind.Nullable;

    /// <summary>
    /// Two threads asking at once may both build a shape, but only one is stored and returned to
    /// both.
    /// </summary>
    public static ValueShape Of(Type type) => Shapes.GetOrAdd(type, static t => new ValueShape(t));

    /// <summary>The type as an author reads it: <c>float</c>, <c>List&lt;Vector3&gt;</c>.</summary>
    public static string NameOf(Type type)
    {
        if (type.IsArray) return NameOf(type.GetElementType()!) + "[]";
        // Tested before the generic case, which would otherwise spell int? as Nullable<int>.
        if (Nullable.GetUnderlyingType(type) is Type inner) return NameOf(inner) + "?";
        // The runtime name List`1 is cut at the backtick and the arguments are named recursively,
        // giving List<int?> for a list of nullable ints.
        if (type.IsGenericType)
            return type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(NameOf)) + ">";
        // GetTypeCode reports an enum's underlying type, so the guards let an int-backed enum fall
        // through to its own name.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.SByte => "sbyte",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 when !type.IsEnum => "int",
            TypeCode.UInt32 when !type.IsEnum => "uint",
            TypeCode.Int64 when !type.IsEnum => "long",
            TypeCode.UInt64 when !type.IsEnum => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            TypeCode.Char => "char",
            _ => type.Name,
        };
    }

    /// <summary>
    /// The order of tests matters, since many types satisfy several of them and the first match
    /// decides.
    /// </summary>
    private static ValueKind KindOf(Type type)
    {
        // Must come before the type codes, which would class an enum as an integer.
        if (type.IsEnum) return ValueKind.Enum;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return ValueKind.Bool;
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return ValueKind.Integer;
            case TypeCode.Single: return ValueKind.Single;
            case TypeCode.Double: return ValueKind.Double;
            case TypeCode.Decimal: return ValueKind.Decimal;
            case TypeCode.String: return ValueKind.String;
            case TypeCode.Char: return ValueKind.Char;
        }
        // The exact engine and math types come before the general value type test, which would
        // read them as plain structs.
        if (type == typeof(Vector2)) return ValueKind.Vector2;
        if (type == typeof(Vector3)) return ValueKind.Vector3;
        if (type == typeof(Vector4)) return ValueKind.Vector4;
        if (type == typeof(Quaternion)) return ValueKind.Quaternion;
        if (type == typeof(Color)) return ValueKind.Color;
        if (type == typeof(AnimationCurve)) return ValueKind.Curve;
        if (type == typeof(Physics.LayerMask)) return ValueKind.LayerMask;
        // Nullable<T> is itself a generic value type, so a later test would call it unsupported.
        if (Nullable.GetUnderlyingType(type) != null) return ValueKind.Nullable;
        if (type.IsArray) return type.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Unsupported;
        // Only List<T> itself matches. A class derived from it is enumerable and so ends as
        // unsupported.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (type == typeof(Template)) return ValueKind.Template;
        if (type == typeof(SceneObject)) return ValueKind.SceneObject;
        if (type == typeof(Transform)) return ValueKind.Transform;
        if (typeof(Component).IsAssignableFrom(type)) return ValueKind.Component;
        // Placed before the record test, so an asset class with a parameterless constructor is
        // looked up by name and not built from a JSON object.
        if (typeof(IAsset).IsAssignableFrom(type)) return ValueKind.Asset;
        // The type codes have taken the usual primitives, leaving nint and nuint, which would
        // otherwise pass as structs.
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type)) return ValueKind.Unsupported;
        if (type.IsValueType) return type.IsGenericType ? ValueKind.Unsupported : ValueKind.Struct;
        // A record must be creatable when the field is empty, hence a concrete class with a
        // parameterless constructor, which may be non-public.
        if (type.IsClass && !type.IsAbstract && !type.IsGenericType && type != typeof(object)
            && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return ValueKind.Record;
        // Interfaces, abstract classes, object and other collections such as Dictionary end here.
        return ValueKind.Unsupported;
    }

    /// <summary>
    /// The last arm stands for ulong only because the constructor calls this for integer kinds
    /// alone.
    /// </summary>
    private static (decimal Min, decimal Max) IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        _ => (ulong.MinValue, ulong.MaxValue),
    };
}
