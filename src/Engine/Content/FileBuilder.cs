/*
 * Turns the parsed JSON of a template or scene into scene objects. A caller runs BuildRoot for
 * each root object and then BindAll once. BuildRoot makes and attaches the objects, reads their
 * placement and adds their components, but only queues component fields in a pending list; BindAll
 * works through that list when the roots are complete enough to search. Other templates come from
 * the LoadSession, and bad content is reported through a Where, which is narrowed to object,
 * component and field on the way down. The queue holds JsonElements, so their JsonDocument must
 * stay undisposed until BindAll returns.
 */
using System.Numerics;
using System.Text.Json;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// Builds the object trees of one content file in two passes: first every object and
/// component (nested templates copied in whole), then every field, so that references by
/// path may point anywhere in the file, forwards or backwards.
/// </summary>
internal sealed partial class FileBuilder
{
    /// <summary>
    /// The accepted keys of an object, also used for the suggestion in the error. A new key has to
    /// be added here as well as read below, since BuildObject rejects an object holding any key not
    /// listed.
    /// </summary>
    private static readonly string[] ObjectKeys =
        ["name", "template", "layer", "active", "position", "rotation", "scale", "components", "children"];

    private readonly LoadSession session;
    /// <summary>
    /// Filled by BuildRoot and searched by "@" paths, so a root can be found by reference only
    /// after its whole tree has been built.
    /// </summary>
    private readonly List<SceneObject> roots = new();
    /// <summary>
    /// Work handed from the first pass to the second: one item per entry of a "components" array,
    /// in the order the objects were read.
    /// </summary>
    private readonly List<PendingFields> pending = new();
    private readonly bool pathsFromRoot;
    private readonly References references;

    /// <param name="pathsFromRoot">
    /// True for a template, whose paths start below its one root ("@Body/Gun"); false for a
    /// scene, whose paths start with the name of one of its roots ("@HUD/Coins").
    /// </param>
    public FileBuilder(LoadSession session, string file, bool pathsFromRoot)
    {
        this.session = session;
        File = file;
        this.pathsFromRoot = pathsFromRoot;
        references = new References(this);
    }

    public string File { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    private ContentOptions Options => session.Library.Options;

    /// <summary>A component (or an instance's existing one) and the fields the file gives it.</summary>
    private readonly record struct PendingFields(Component Component, JsonElement Entry, Where Where);

    /// <summary>First pass for one root object of the file.</summary>
    public SceneObject BuildRoot(JsonElement e, string? defaultName)
    {
        // The active state is recomputed once, here, because the tree below is put together with
        // raw calls while its flags are still being read.
        var root = BuildObject(e, null, defaultName, new Where(File));
        root.RecomputeActiveRaw();
        roots.Add(root);
        return root;
    }

    /// <summary>
    /// Builds one object and, by recursion, everything below it. Until the object's name is known,
    /// errors are placed at the given location, which for a child is its parent's; after that they
    /// use the object's own path.
    /// </summary>
    private SceneObject BuildObject(JsonElement e, SceneObject? parent, string? defaultName, Where where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw where.Fail(Json.Expected("an object", e).Message);
        string? name = e.TryGetProperty("name", out var nameValue) ? ReadObjectName(nameValue, where) : null;
        bool isInstance = e.TryGetProperty("template", out var templateValue);
        SceneObject obj;
        if (isInstance)
        {
            if (templateValue.ValueKind != JsonValueKind.String || templateValue.GetString() is not { Length: > 0 } templateName)
                throw where.AtField("template").Fail(Json.Expected("a template name", templateValue).Message);
            Template template;
            try
            {
                // The nested template must be complete, not just structured, because the clone is
                // taken at once and fields bound to the template later would be missing from it.
                template = session.RequireComplete(templateName);
            }
            catch (ValueProblem p)
            {
                throw where.AtField("template").Fail(p.Message);
            }
            try
            {
                obj = ObjectCloner.Clone(template.Root);
            }
            catch (NotSupportedException refused)
            {
                throw where.AtField("template").Fail($"template {templateName} cannot be copied: {refused.Message}", refused);
            }
            // An instance without a "name" keeps the name copied from the template's root.
            if (name != null) obj.Name = name;
        }
        else
        {
            // Children are built with a null default, so only a root can fall back on a name from
            // the caller; a child that is no instance must carry its own.
            name ??= defaultName ?? throw where.Fail(parent == null ? "an object needs a \"name\"" : "a child object needs a \"name\"");
            obj = new SceneObject(name);
        }
        var at = where.AtObject(parent == null ? obj.Name : parent.Path + "/" + obj.Name);
        // JsonDocument keeps repeated keys and TryGetProperty returns the last, so {"layer": 1,
        // "layer": 2} would silently become 2 without this check.
        if (Json.RepeatedKey(e) is string repeated) throw at.Fail(Json.Repeated(repeated));
        foreach (var property in e.EnumerateObject())
            if (Array.IndexOf(ObjectKeys, property.Name) < 0)
                throw at.Fail($"unknown key \"{property.Name}\" on an object (expected {string.Join(", ", ObjectKeys)})"
                    + Near(property.Name, ObjectKeys));
        // Attached before its children are read, since their error locations are built from this
        // object's Path, which should already include the ancestors.
        if (parent != null) parent.Transform.AttachChildRaw(obj.Transform);

        ReadPlacement(e, obj, at);
        if (e.TryGetProperty("components", out var components)) ReadComponents(components, obj, isInstance, at);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw at.AtField("children").Fail(Json.Expected("an array of objects", children).Message);
            // Each entry makes a new object. On an instance the entries are added beside the
            // children copied from the template; one with the same name does not change the copied
            // child.
            foreach (var child in children.EnumerateArray()) BuildObject(child, obj, null, at);
        }
        return obj;
    }

    private static string ReadObjectName(JsonElement value, Where where)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } name)
            throw where.AtField("name").Fail(Json.Expected("a name", value).Message);
        // "A/B" would read as two path steps and "Gun:1" as object Gun with component type 1, so
        // no reference could reach objects with such names.
        if (name.Contains('/') || name.Contains(':') || name.StartsWith('@'))
            throw where.AtField("name").Fail($"{Json.Quote(name)}: a name may not hold '/' or ':' or start with '@', which references use");
        return name;
    }

    /// <summary>
    /// Applies just the keys that are present; an instance keeps the template's value for a key
    /// left out, a new object its initial one.
    /// </summary>
    private void ReadPlacement(JsonElement e, SceneObject obj, Where at)
    {
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(layer, at.AtField("layer"));
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw at.AtField("active").Fail(Json.Expected("true or false", active).Message);
            obj.SetActiveRaw(active.GetBoolean());
        }
        var t = obj.Transform;
        if (e.TryGetProperty("position", out var position))
            t.LocalPosition = ReadPlain<Vector3>(position, t.LocalPosition, at.AtField("position"));
        if (e.TryGetProperty("rotation", out var rotation))
            t.LocalRotation = ReadPlain<Quaternion>(rotation, t.LocalRotation, at.AtField("rotation"));
        if (e.TryGetProperty("scale", out var scale))
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            t.LocalScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(ReadPlain<float>(scale, 1f, at.AtField("scale")))
                : ReadPlain<Vector3>(scale, t.LocalScale, at.AtField("scale"));
        }
    }

    /// <summary>
    /// Reads a value that may not refer to anything: NoReferences throws a ValueProblem on a
    /// reference, and the catch adds the place in the file to it.
    /// </summary>
    private T ReadPlain<T>(JsonElement e, T current, Where where)
    {
        try
        {
            return (T)ValueReader.Read(e, typeof(T), current, NoReferences.Instance)!;
        }
        catch (ValueProblem p)
        {
            throw where.Fail(p);
        }
    }

    /// <summary>
    /// Accepts an index or a name. Numbers such as 32, -1 or 1.5 are all refused with the same
    /// range message.
    /// </summary>
    private int ReadLayer(JsonElement e, Where where)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out int index) && index is >= 0 and <= 31) return index;
            throw where.Fail($"layer {e.GetRawText()} is out of range: layers are 0 to 31");
        }
        if (e.ValueKind != JsonValueKind.String) throw where.Fail(Json.Expected("a layer name or index", e).Message);
        string name = e.GetString()!;
        // Layers given in the options replace the engine's table entirely; the two are not merged.
        var layers = Options.Layers ?? Physics.Layers.ByName();
        if (layers.TryGetValue(name, out int found))
        {
            if (found is < 0 or > 31) throw where.Fail($"layer {Json.Quote(name)} is listed as {found}, outside 0 to 31");
            return found;
        }
        // Reached when the table has no "Default" entry, so that name works even with an empty
        // table.
        if (name == "Default") return 0;
        var known = layers.Keys.Append("Default").Distinct().ToArray();
        throw where.Fail($"unknown layer {Json.Quote(name)} (layers: {string.Join(", ", known)})" + Near(name, known));
    }

    private void ReadComponents(JsonElement list, SceneObject obj, bool isInstance, Where at)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw at.AtField("components").Fail(Json.Expected("an array of components", list).Message);
        // On an instance an entry changes the instance's component of its type (the second
        // entry of a type the second such component); a type it lacks is added.
        Dictionary<Type, int>? claimed = isInstance ? new() : null;
        // Example: the template has two Gun components and the file lists three Gun entries. The
        // entries ask for numbers 0, 1 and 2; the first two find the existing components and the
        // third finds none, so a new Gun is added. On a plain object each entry adds a component.
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
                throw at.AtField("components").Fail(Json.Expected("a component {\"type\": ...}", entry).Message);
            if (!entry.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
                throw at.AtField("components").Fail("a component needs a \"type\" naming its class");
            string typeName = typeValue.GetString()!;
            var where = at.AtComponent(typeName);
            if (!Options.Types.TryResolve(typeName, out var type, out var problem)) throw where.Fail(problem);

            Component? component = null;
            if (claimed != null)
            {
                int wanted = claimed.GetValueOrDefault(type);
                claimed[type] = wanted + 1;
                component = NthOfType(obj, type, wanted);
            }
            if (component == null)
            {
                component = MakeComponent(type, where);
                obj.AddComponentRaw(component);
            }
            // Fields wait for BindAll, as they may refer to objects or components further down the
            // file.
            pending.Add(new PendingFields(component, entry, where));
        }
    }

    private static Component? NthOfType(SceneObject obj, Type type, int n)
    {
        foreach (var c in obj.Components)
            if (c.GetType() == type && n-- == 0) return c;
        return null;
    }

    private static Component MakeComponent(Type type, Where where)
    {
        if (type == typeof(Transform))
            throw where.Fail("every object has its transform already: set position, rotation and scale on the object");
        if (type.IsAbstract) throw where.Fail($"{type.Name} is abstract: name one of its kinds");
        try
        {
            // Whatever creation throws is turned into an error located at this component, with the
            // exception kept as its cause.
            return FieldCopier.Create(type);
        }
        catch (Exception e)
        {
            throw where.Fail($"a new {type.Name} could not be made: {e.Message}", e);
        }
    }

    /// <summary>Second pass: every field the file sets, in file order.</summary>
    public void BindAll()
    {
        // Needs all roots of the file built first, as a path is resolved against the objects
        // existing at that moment.
        foreach (var (component, entry, where) in pending) Bind(component, entry, where);
        pending.Clear();
    }

    private void Bind(Component component, JsonElement entry, Where where)
    {
        if (Json.RepeatedKey(entry) is string repeated) throw where.Fail(Json.Repeated(repeated));
        var table = MemberTable.For(component.GetType());
        foreach (var property in entry.EnumerateObject())
        {
            // Already used in the first pass to choose the class.
            if (property.NameEquals("type")) continue;
            var at = where.AtField(property.Name);
            var member = table.Find(property.Name);
            if (member == null)
            {
                // Looked at only when the member table has no such name, so a component's own
                // "enabled" member takes precedence.
                if (component is Behaviour behaviour && property.Name is "enabled" or "Enabled")
                {
                    if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw at.Fail(Json.Expected("true or false", property.Value).Message);
                    behaviour.EnabledField = property.Value.GetBoolean();
                    continue;
                }
                throw at.Fail(table.Unknown(property.Name));
            }
            try
            {
                ValueReader.Assign(component, member, property.Value, references);
            }
            catch (ValueProblem p)
            {
                throw at.Fail(p);
            }
        }
    }

    private static string Near(string name, IEnumerable<string> candidates) =>
        NameMatch.Closest(name, candidates) is string near ? $" (did you mean {near}?)" : "";
}
