using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// References in a file's values. <c>"@Body/Gun"</c> is an object of this file by path
/// (in a template from below its root, <c>"@"</c> being the root itself; in a scene from
/// a root's name), <c>"@Body/Gun:Gun"</c> a component of that type on it. A bare name is a
/// template: the template itself for a template field, its root object or the component
/// of its root for object and component fields (<c>"Zombie"</c>, <c>"Zombie:Enemy"</c>).
/// </summary>
internal sealed partial class FileBuilder
{
    private sealed class References(FileBuilder builder) : IReferenceSource
    {
        public object ResolveReference(string text, ValueShape shape)
        {
            if (text.StartsWith('@')) return builder.ResolveInFile(text, shape);
            return builder.ResolveInTemplate(text, shape);
        }

        public Template ResolveTemplate(string name)
        {
            if (name.StartsWith('@'))
                throw new ValueProblem($"{Json.Quote(name)} is a path in this file; a template field takes a template's name");
            return builder.session.RequireHandle(name);
        }

        public IAsset ResolveAsset(Type type, string name)
        {
            var assets = builder.Options.Assets;
            if (assets == null || !assets.Handles(type))
                throw new ValueProblem($"no loader of {ValueShape.NameOf(type)} assets is installed, so {Json.Quote(name)} cannot be found");
            var asset = assets.Resolve(type, name) ?? throw new ValueProblem($"missing {ValueShape.NameOf(type)} {Json.Quote(name)}");
            if (!type.IsInstanceOfType(asset))
                throw new ValueProblem($"{Json.Quote(name)} is a {asset.GetType().Name}, not a {ValueShape.NameOf(type)}");
            return asset;
        }
    }

    private object ResolveInFile(string text, ValueShape shape)
    {
        var (path, typeName) = Split(text[1..]);
        var obj = FindPath(path, text);
        return Pick(obj, typeName, shape, text);
    }

    private object ResolveInTemplate(string text, ValueShape shape)
    {
        var (name, typeName) = Split(text);
        if (name.Length == 0) throw new ValueProblem($"{Json.Quote(text)} names no template");
        var template = session.RequireStructured(name);
        return Pick(template.Root, typeName, shape, text);
    }

    private static (string Path, string? TypeName) Split(string body)
    {
        int colon = body.LastIndexOf(':');
        return colon < 0 ? (body, null) : (body[..colon], body[(colon + 1)..]);
    }

    /// <summary>The object at a path; a step that matches no child, or several, is an error.</summary>
    private SceneObject FindPath(string path, string text)
    {
        var steps = path.Split('/');
        SceneObject? current;
        int first;
        if (pathsFromRoot)
        {
            current = roots[0];
            first = 0;
        }
        else
        {
            current = Only(roots, steps[0], "the scene", text);
            first = 1;
        }
        for (int i = first; i < steps.Length; i++)
        {
            if (steps[i].Length == 0)
            {
                if (steps.Length == 1) break; // "@": the root itself
                throw new ValueProblem($"{Json.Quote(text)} has an empty step in its path");
            }
            var children = new List<SceneObject>(current.Transform.ChildCount);
            foreach (var child in current.Transform.Children) children.Add(child.SceneObject);
            current = Only(children, steps[i], current.Path, text);
        }
        return current;
    }

    private static SceneObject Only(List<SceneObject> candidates, string name, string owner, string text)
    {
        SceneObject? found = null;
        int count = 0;
        foreach (var c in candidates)
            if (c.Name == name)
            {
                found ??= c;
                count++;
            }
        if (count == 1) return found!;
        if (count > 1)
            throw new ValueProblem($"{Json.Quote(text)} is ambiguous: {owner} has {count} objects named {name}; give them distinct names");
        string detail;
        if (candidates.Count == 0) detail = " (it has none)";
        else if (candidates.Count <= 10) detail = " (it has " + string.Join(", ", candidates.Select(c => c.Name)) + ")";
        else detail = NameMatch.Closest(name, candidates.Select(c => c.Name)) is string n ? $" (did you mean {n}?)" : "";
        throw new ValueProblem($"missing reference {Json.Quote(text)}: {owner} has no object named {name}{detail}");
    }

    /// <summary>What the field wants from the object: itself, its transform, or a component.</summary>
    private object Pick(SceneObject obj, string? typeName, ValueShape shape, string text)
    {
        if (shape.Kind == ValueKind.SceneObject)
        {
            if (typeName != null)
                throw new ValueProblem($"{Json.Quote(text)} names a component, but the field holds an object; drop \":{typeName}\"");
            return obj;
        }
        var wanted = shape.Type;
        if (typeName != null)
        {
            if (!Options.Types.TryResolve(typeName, out var named, out var problem)) throw new ValueProblem(problem);
            if (!wanted.IsAssignableFrom(named))
                throw new ValueProblem($"{Json.Quote(text)} names {named.Name}, which is not a kind of {wanted.Name}");
            wanted = named;
        }
        if (wanted.IsInstanceOfType(obj.Transform)) return obj.Transform;
        foreach (var c in obj.Components)
            if (wanted.IsInstanceOfType(c)) return c;
        throw new ValueProblem($"missing reference {Json.Quote(text)}: {obj.Path} has no {wanted.Name} component");
    }
}

/// <summary>For values that may not refer to anything (an object's position, scale).</summary>
internal sealed class NoReferences : IReferenceSource
{
    public static readonly NoReferences Instance = new();

    public object ResolveReference(string text, ValueShape shape) => throw new ValueProblem("no reference is allowed here");

    public Template ResolveTemplate(string name) => throw new ValueProblem("no reference is allowed here");

    public IAsset ResolveAsset(Type type, string name) => throw new ValueProblem("no reference is allowed here");
}
