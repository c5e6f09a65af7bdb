using System.Reflection;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// The component classes content may name, from the assemblies that hold them (the
/// engine's, the game's, a test's). Content names a class by its short name ("Gun"), or
/// by its full name where two short names meet.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = new();

    /// <summary>The engine's own components and those of <paramref name="more"/>.</summary>
    public ComponentTypes(params Assembly[] more)
    {
        Add(typeof(Component).Assembly);
        foreach (var assembly in more) Add(assembly);
    }

    public void Add(Assembly assembly)
    {
        if (!assemblies.Add(assembly)) return;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
            if (type != null && typeof(Component).IsAssignableFrom(type) && !type.ContainsGenericParameters) Add(type);
    }

    public void Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component", nameof(type));
        string fullName = FullName(type);
        if (!byFullName.TryAdd(fullName, type)) return;
        if (!byShortName.TryGetValue(type.Name, out var list)) byShortName[type.Name] = list = new List<Type>(1);
        list.Add(type);
    }

    /// <summary>Every class known, each once.</summary>
    internal IEnumerable<Type> All => byFullName.Values;

    /// <summary>The class named <paramref name="name"/>; the problem in words when there is none or several.</summary>
    public bool TryResolve(string name, out Type type, out string problem)
    {
        problem = "";
        if (byFullName.TryGetValue(name, out type!)) return true;
        if (byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            problem = $"component type {name} is ambiguous: it may be "
                + string.Join(" or ", list.Select(FullName).Order(StringComparer.Ordinal)) + "; write the full name";
            return false;
        }
        problem = $"no component type {name}" + Suggestion(name);
        return false;
    }

    private string Suggestion(string name)
    {
        var near = NameMatch.Closest(name, byShortName.Keys);
        return near == null ? "" : $" (did you mean {near}?)";
    }

    /// <summary>Nested classes are written with a dot, as in code.</summary>
    private static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
