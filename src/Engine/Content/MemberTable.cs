using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>One authored value of a class: an instance field, or a public settable property.</summary>
internal sealed class Member(string name, Type type, FieldInfo? field, PropertyInfo? property)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public bool IsProperty => property != null;

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// The members content can set on one class, by the names authors write, found once per
/// class. Fields of every access level count, down to (not including) the engine's
/// <see cref="Behaviour"/> and <see cref="Component"/>; read-only fields, fields marked
/// <see cref="NonSerializedAttribute"/> and delegates are the code's own and are refused
/// with the reason. A derived class's member hides a base member of the same name.
/// </summary>
internal sealed class MemberTable
{
    private static readonly ConcurrentDictionary<Type, MemberTable> Tables = new();

    private readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> refused = new(StringComparer.Ordinal);

    private MemberTable(Type type)
    {
        Type = type;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(declared))
            {
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<')) continue;
                if (members.ContainsKey(f.Name) || refused.ContainsKey(f.Name)) continue;
                string? reason = f.IsInitOnly ? "it is read-only"
                    : FieldCopier.IsRuntimeState(f) ? "it is marked [NonSerialized], the code's own state"
                    : typeof(Delegate).IsAssignableFrom(f.FieldType) ? "it holds code (a delegate or event)"
                    : null;
                if (reason != null) refused[f.Name] = reason;
                else members[f.Name] = new Member(f.Name, f.FieldType, f, null);
            }
            foreach (var p in t.GetProperties(declared))
            {
                if (members.ContainsKey(p.Name) || refused.ContainsKey(p.Name)) continue;
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null) continue;
                if (p.SetMethod is { IsPublic: true }) members[p.Name] = new Member(p.Name, p.PropertyType, null, p);
                else if (p.GetMethod.IsPublic) refused[p.Name] = "it is a property without a public setter";
            }
        }
    }

    public Type Type { get; }

    public static MemberTable For(Type type) => Tables.GetOrAdd(type, static t => new MemberTable(t));

    public Member? Find(string name) => members.GetValueOrDefault(name);

    /// <summary>Why <paramref name="name"/> cannot be set, for the error message.</summary>
    public string Unknown(string name)
    {
        string what = $"no authored field {name} on {Type.Name}";
        if (refused.TryGetValue(name, out var reason)) return $"{what}: {reason}";
        var near = NameMatch.Closest(name, members.Keys);
        return near == null ? what : $"{what} (did you mean {near}?)";
    }
}
