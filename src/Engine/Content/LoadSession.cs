using System.Text.Json;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// One top-level load of the library: the templates it reads, in what order, and the way
/// back if any of them is bad. A template goes through three states: named (its
/// <see cref="Template"/> handed out, nothing read), built (every object and component
/// made, no field set) and complete. What needs what:
/// <list type="bullet">
/// <item>nesting a template as an object copies it, so needs it complete;</item>
/// <item>a field naming a template's root object or component needs it built;</item>
/// <item>a template field needs only the name, and the template is loaded before the
/// session ends, so templates may name each other freely.</item>
/// </list>
/// A need met by a template still being worked on up the stack is a cycle.
/// </summary>
internal sealed class LoadSession(ContentLibrary library)
{
    private readonly List<ContentLibrary.Entry> stack = new();
    private readonly List<ContentLibrary.Entry> created = new();
    private readonly List<ContentLibrary.Entry> resumed = new();
    private readonly Queue<ContentLibrary.Entry> named = new();

    public ContentLibrary Library { get; } = library;

    public Template RequireHandle(string name)
    {
        var entry = Find(name);
        // One loaded on first use waits for it, so that naming it costs nothing.
        if (entry.State == EntryState.Named && !entry.Source.OnUse) named.Enqueue(entry);
        return entry.Template;
    }

    public Template RequireStructured(string name)
    {
        var entry = Find(name);
        if (entry.State == EntryState.Building)
            throw Cycle(entry, $"{entry.Template.Name} is still being put together here, so its parts cannot be referred to yet");
        if (entry.State == EntryState.Named)
        {
            Build(entry);
            // Built is not complete: its fields are set before the session ends.
            named.Enqueue(entry);
        }
        return entry.Template;
    }

    public Template RequireComplete(string name)
    {
        var entry = Find(name);
        if (entry.State is EntryState.Building or EntryState.Binding)
            throw Cycle(entry, "a template cannot contain a copy of itself, directly or through others");
        if (entry.State == EntryState.Named) Build(entry);
        if (entry.State == EntryState.Built) Bind(entry);
        return entry.Template;
    }

    /// <summary>Loads every template named on the way; afterwards the library holds only complete ones.</summary>
    public void Finish()
    {
        while (named.Count > 0)
        {
            var entry = named.Dequeue();
            if (entry.State != EntryState.Complete) RequireComplete(entry.Template.Name);
        }
        created.Clear();
        resumed.Clear();
    }

    /// <summary>
    /// After a failure: the library forgets everything this session started, and a
    /// template loaded on first use that an earlier load named waits for its next use again.
    /// </summary>
    public void Abandon()
    {
        foreach (var entry in created) Library.Forget(entry);
        foreach (var entry in resumed) entry.Reset();
        created.Clear();
        resumed.Clear();
    }

    private ContentLibrary.Entry Find(string name)
    {
        var entry = Library.Lookup(name, out bool isNew);
        if (isNew) created.Add(entry);
        else if (entry.State == EntryState.Named && entry.Source.OnUse && !created.Contains(entry) && !resumed.Contains(entry))
            resumed.Add(entry);
        return entry;
    }

    private void Build(ContentLibrary.Entry entry)
    {
        entry.State = EntryState.Building;
        stack.Add(entry);
        var (file, text) = Library.Read(entry.Source);
        entry.Document = Json.Parse(text, file);
        var root = entry.Document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, null, null, null, Json.Expected("one object, the template's root", root).Message);
        entry.Builder = new FileBuilder(this, file, pathsFromRoot: true);
        entry.Template.SetRoot(entry.Builder.BuildRoot(root, entry.Template.Name));
        stack.RemoveAt(stack.Count - 1);
        entry.State = EntryState.Built;
    }

    private void Bind(ContentLibrary.Entry entry)
    {
        entry.State = EntryState.Binding;
        stack.Add(entry);
        entry.Builder!.BindAll();
        stack.RemoveAt(stack.Count - 1);
        entry.Release();
        entry.State = EntryState.Complete;
    }

    private ValueProblem Cycle(ContentLibrary.Entry entry, string why)
    {
        int from = stack.IndexOf(entry);
        var chain = stack.Skip(Math.Max(from, 0)).Select(e => e.Template.Name).Append(entry.Template.Name);
        return new ValueProblem($"template cycle: {string.Join(" → ", chain)}: {why}");
    }
}

internal enum EntryState
{
    Named,
    Building,
    Built,
    Binding,
    Complete,
}
