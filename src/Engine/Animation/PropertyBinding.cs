/*
 * Turns an animation track into a write on a scene object. PropertyBinder.Bind does the slow part:
 * it finds the object by path, then either maps a built-in property name to a BindingKind or finds
 * a component and a compiled setter for one of its members. The PropertyBinding it returns keeps
 * what was found, so Apply needs no names or reflection. Bad names and types surface as
 * AnimatorException from Bind, while Apply skips a target or component that has since been
 * destroyed.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Animation;

/// <summary>Which property a track drives, once resolved.</summary>
internal enum BindingKind : byte
{
    /// <summary>
    /// X, Y and Z of each group must stay adjacent and in this order: Apply subtracts the group's X
    /// to get the axis, as in EulerZ - EulerX = 8 - 6 = 2.
    /// </summary>
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    EulerX,
    EulerY,
    EulerZ,
    Active,
    Member,
}

/// <summary>A track tied to the one object (and component) it drives: setting a value costs a switch and a call.</summary>
internal readonly struct PropertyBinding(BindingKind kind, SceneObject target, Component? component = null,
    Action<Component, float>? setter = null)
{
    public void Apply(float value)
    {
        // The object may have gone since the clip was bound; what is gone shows nothing.
        if (target.IsDestroyed) return;
        var t = target.Transform;
        switch (kind)
        {
            case BindingKind.PositionX or BindingKind.PositionY or BindingKind.PositionZ:
                // The whole vector is read and written back with one axis replaced, so the other
                // two keep what other tracks or game code gave them.
                t.LocalPosition = With(t.LocalPosition, kind - BindingKind.PositionX, value);
                break;
            case BindingKind.ScaleX or BindingKind.ScaleY or BindingKind.ScaleZ:
                t.LocalScale = With(t.LocalScale, kind - BindingKind.ScaleX, value);
                break;
            case BindingKind.EulerX or BindingKind.EulerY or BindingKind.EulerZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, kind - BindingKind.EulerX, value);
                break;
            case BindingKind.Active:
                // A track carries only floats, so the switch lies at one half: 0.49 turns the
                // object off, 0.5 turns it on.
                target.SetActive(value >= 0.5f);
                break;
            default:
                // A component can be destroyed while its object lives on, so it is checked apart
                // from the target. Bind fills in both component and setter for this kind, so
                // neither is null here.
                if (!component!.IsDestroyed) setter!(component, value);
                break;
        }
    }

    private static System.Numerics.Vector3 With(System.Numerics.Vector3 v, int axis, float value)
    {
        // The vector came in by value, so this changes a local copy, and the caller has to assign
        // the result.
        v[axis] = value;
        return v;
    }
}

/// <summary>
/// Resolves a track's path and property to a binding. Members of components are reached by
/// a setter compiled once per component type and member path and shared by every animator.
/// </summary>
internal static class PropertyBinder
{
    private const string BuiltIns = "localPosition.x|y|z, localScale.x|y|z, localEulerAngles.x|y|z, active";

    /// <summary>
    /// Keyed by the component's runtime type and the member path. A path that fails to compile is
    /// not stored, so binding it again throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, float>> Setters = new();

    /// <summary>The binding of <paramref name="track"/> below <paramref name="root"/>; the error says what is missing.</summary>
    public static PropertyBinding Bind(SceneObject root, AnimationTrack track)
    {
        string path = track.Path ?? "";
        // An empty path means the root itself; the throw belongs only to a search that finds
        // nothing.
        var target = path.Length == 0 ? root : root.Find(path)
            ?? throw new AnimatorException($"there is no object \"{path}\" below {root.Path}");
        string property = track.Property ?? "";
        switch (property)
        {
            case "localPosition.x": return new PropertyBinding(BindingKind.PositionX, target);
            case "localPosition.y": return new PropertyBinding(BindingKind.PositionY, target);
            case "localPosition.z": return new PropertyBinding(BindingKind.PositionZ, target);
            case "localScale.x": return new PropertyBinding(BindingKind.ScaleX, target);
            case "localScale.y": return new PropertyBinding(BindingKind.ScaleY, target);
            case "localScale.z": return new PropertyBinding(BindingKind.ScaleZ, target);
            case "localEulerAngles.x": return new PropertyBinding(BindingKind.EulerX, target);
            case "localEulerAngles.y": return new PropertyBinding(BindingKind.EulerY, target);
            case "localEulerAngles.z": return new PropertyBinding(BindingKind.EulerZ, target);
            case "active": return new PropertyBinding(BindingKind.Active, target);
        }

        int dot = property.IndexOf('.');
        // Anything starting with "local" that matched no case above is refused here, so a slip
        // such as "localPosition.w" gets the list of built-ins rather than a complaint about a
        // missing component.
        if (dot <= 0 || dot == property.Length - 1 || property.StartsWith("local", StringComparison.Ordinal))
            throw new AnimatorException(
                $"\"{property}\" is not a property a clip can drive: use one of {BuiltIns}, or Component.member");
        // Split at the first dot, so the rest may hold further dots: "AudioSource.Volume" has its
        // dot at 11 and gives "AudioSource" and "Volume".
        string typeName = property[..dot];
        string memberPath = property[(dot + 1)..];
        Component? component = null;
        // The match is on the exact, case-sensitive class name, without namespace or base classes;
        // of several alike, the first is driven.
        foreach (var c in target.Components)
            if (c.GetType().Name == typeName)
            {
                component = c;
                break;
            }
        if (component == null)
            throw new AnimatorException(
                $"{target.Path} has no {typeName} component (it has {Describe(target)})");
        var setter = Setters.GetOrAdd((component.GetType(), memberPath), static key => Compile(key.Item1, key.Item2));
        return new PropertyBinding(BindingKind.Member, target, component, setter);
    }

    private static string Describe(SceneObject o)
    {
        var names = o.Components.Where(c => c is not Transform).Select(c => c.GetType().Name).ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    private static Action<Component, float> Compile(Type type, string memberPath)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(float), "value");
        // The delegate takes any Component, so the body casts to the concrete type. The cast holds
        // because the setter is cached under that same type.
        var body = Assign(Expression.Convert(component, type), type, memberPath.Split('.'), 0, value);
        return Expression.Lambda<Action<Component, float>>(body, component, value).Compile();
    }

    /// <summary>
    /// owner.m1.m2... = value. A struct met on the way (a colour, a vector) is copied out,
    /// changed and written back, so properties that hand out copies are set too.
    /// </summary>
    private static Expression Assign(Expression owner, Type ownerType, string[] names, int at, ParameterExpression value)
    {
        string name = names[at];
        var member = FindMember(ownerType, name)
            ?? throw new AnimatorException($"{ownerType.Name} has no field or property \"{name}\"");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var access = Expression.MakeMemberAccess(owner, member);
        if (at == names.Length - 1)
        {
            CheckWritable(ownerType, member);
            return Expression.Assign(access, ConvertValue(value, memberType, ownerType, name));
        }
        // A reference is only followed, so this member may be read-only. If it is null when the
        // setter runs, the setter throws.
        if (!memberType.IsValueType) return Assign(access, memberType, names, at + 1, value);
        CheckWritable(ownerType, member);
        var copy = Expression.Variable(memberType, name);
        // For "a.b" with a struct a: copy a, set b in the copy, assign the copy to a. Nested
        // structs unwind the same way, innermost first, which is why each struct member on the way
        // must be writable.
        return Expression.Block([copy],
            Expression.Assign(copy, access),
            Assign(copy, memberType, names, at + 1, value),
            Expression.Assign(access, copy));
    }

    private static Expression ConvertValue(ParameterExpression value, Type to, Type ownerType, string name)
    {
        if (to == typeof(float)) return value;
        if (to == typeof(double)) return Expression.Convert(value, typeof(double));
        // Converting alone would cut off the fraction, so the value is rounded first, halves away
        // from zero: 2.5 gives 3 and -2.5 gives -3.
        if (to == typeof(int))
            return Expression.Convert(Expression.Call(
                typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float), typeof(MidpointRounding)])!,
                value, Expression.Constant(MidpointRounding.AwayFromZero)), typeof(int));
        if (to == typeof(bool)) return Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f));
        throw new AnimatorException($"{ownerType.Name}.{name} is a {to.Name}; a clip drives floats, doubles, ints and bools");
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks up class by class because reflection on a derived type does not return the private
        // members of its bases. The most derived declaration wins, and a field comes before a
        // property of the same class.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, flags);
            if (field != null) return field;
            var property = t.GetProperty(name, flags);
            if (property != null && property.GetIndexParameters().Length == 0) return property;
        }
        return null;
    }

    private static void CheckWritable(Type ownerType, MemberInfo member)
    {
        // A setter of any visibility counts, in line with the search, which also finds non-public
        // members.
        bool writable = member switch
        {
            FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
            PropertyInfo p => p.SetMethod != null,
            _ => false,
        };
        if (!writable) throw new AnimatorException($"{ownerType.Name}.{member.Name} cannot be written");
    }
}
