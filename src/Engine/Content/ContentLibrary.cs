using System.Text.Json;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// The game's templates by name, read from the content folder's <c>templates/</c> (and
/// every folder below it) when first asked for, and its scenes from <c>scenes/</c>. A
/// template's name is its file name without <c>.json</c>, so names are unique across
/// folders. Bad content raises a <see cref="ContentException"/> and leaves the library
/// as it was before the call. Not for use from several threads at once.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Source> sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? displayBase;
    private LoadSession? session;

    /// <summary>A library over a content folder (the one holding <c>templates/</c> and <c>scenes/</c>).</summary>
    public ContentLibrary(string contentFolder, ContentOptions? options = null)
        : this(options)
    {
        ContentFolder = Path.GetFullPath(contentFolder);
        displayBase = Path.GetDirectoryName(ContentFolder.TrimEnd(Path.DirectorySeparatorChar));
        string templates = Path.Combine(ContentFolder, "templates");
        if (!Directory.Exists(templates)) return;
        foreach (var path in Directory.EnumerateFiles(templates, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (sources.TryGetValue(name, out var other))
                throw new ContentException(Display(path), null, null, null,
                    $"a second template named {name}: {other.File} has that name already; template names are unique across folders");
            sources[name] = new Source(name, Display(path), path, null);
        }
    }

    /// <summary>
    /// Starts working out, on a worker thread, what loading and copying needs to know of
    /// every component class content may name (its members, how it is made and copied, its
    /// frame steps), so that a start's load on this thread finds much of it ready. A class
    /// refused here is left for the load to report where content names it.
    /// </summary>
    public void PrepareTypes()
    {
        var types = Options.Types.All.Where(t => !t.IsAbstract).ToArray();
        ThreadPool.UnsafeQueueUserWorkItem(static types =>
        {
            foreach (var type in types)
            {
                try
                {
                    MemberTable.For(type);
                    FieldCopier.Prepare(type);
                    if (typeof(Behaviour).IsAssignableFrom(type)) StepHooks.Of(type);
                }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
                {
                }
            }
        }, types, preferLocal: false);
    }

    /// <summary>A library of templates added from code only.</summary>
    public ContentLibrary(ContentOptions? options = null) => Options = options ?? new ContentOptions();

    public ContentOptions Options { get; }

    public string? ContentFolder { get; }

    public IReadOnlyCollection<string> TemplateNames => sources.Keys;

    public bool HasTemplate(string name) => sources.ContainsKey(name);

    /// <summary>Adds a template given as text; <paramref name="file"/> is what errors call it.</summary>
    public void AddTemplate(string name, string json, string? file = null)
    {
        if (sources.ContainsKey(name)) throw new ArgumentException($"the library has a template named {name} already", nameof(name));
        sources[name] = new Source(name, file ?? name + ".json", null, json);
    }

    /// <summary>
    /// Adds a template whose text is made when it is first loaded, and which is loaded when
    /// it is first used (its <see cref="Template.Root"/> read, or a copy of it nested in a
    /// file), not when a field names it or a load ends: a large made template that a run may
    /// never reach (a later level) costs nothing at start. Whatever of it could fail on the
    /// content is the adder's to check when adding it.
    /// </summary>
    public void AddTemplateOnUse(string name, Func<string> text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (sources.ContainsKey(name)) throw new ArgumentException($"the library has a template named {name} already", nameof(name));
        sources[name] = new Source(name, file, null, null, text);
    }

    /// <summary>The template of that name, loaded (with what it needs) on first use.</summary>
    public Template Get(string name) => Run(s =>
    {
        try
        {
            return s.RequireComplete(name);
        }
        catch (ValueProblem p)
        {
            throw new ContentException(TemplatesLabel, null, null, null, p.Message);
        }
    });

    /// <summary>Loads every template now, so that bad content shows at start rather than in play.</summary>
    public void LoadAll()
    {
        foreach (var name in sources.Keys.ToArray()) Get(name);
    }

    /// <summary>
    /// Builds the scene <c>scenes/NAME.json</c> and brings its roots into the simulation's
    /// scene, in file order, once every object and field is in place: creation steps run
    /// then, as for any instantiation. Nothing enters the scene when the file is bad.
    /// </summary>
    public IReadOnlyList<SceneObject> LoadScene(Simulation simulation, string name)
    {
        if (ContentFolder == null) throw new InvalidOperationException("this library has no content folder to find scenes in");
        if (!IsSceneName(name))
            throw new ContentException("scenes", null, null, null,
                $"{Json.Quote(name)} is not a scene name: a scene is a file of the scenes folder, named by letters, digits, '-' and '_'");
        string path = Path.Combine(ContentFolder, "scenes", name + ".json");
        return LoadScene(simulation, new Source(name, Display(path), path, null));
    }

    /// <summary>
    /// Whether a name can only mean a file directly inside the scenes folder: no folder
    /// separators, no "..", nothing rooted, so an option or a setting never loads a
    /// scene from elsewhere on the disk.
    /// </summary>
    public static bool IsSceneName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>Builds a scene given as text; see <see cref="LoadScene(Simulation, string)"/>.</summary>
    public IReadOnlyList<SceneObject> LoadSceneText(Simulation simulation, string json, string file) =>
        LoadScene(simulation, new Source(file, file, null, json));

    private IReadOnlyList<SceneObject> LoadScene(Simulation simulation, Source source)
    {
        var roots = Run(s =>
        {
            var (file, text) = Read(source);
            using var document = Json.Parse(text, file);
            var builder = new FileBuilder(s, file, pathsFromRoot: false);
            var top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, null, null, null, Json.Expected("an object {\"objects\": [...]}", top).Message);
            foreach (var property in top.EnumerateObject())
                if (!property.NameEquals("objects"))
                    throw new ContentException(file, null, null, null, $"unknown key \"{property.Name}\" in a scene (expected objects)");
            if (!top.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, null, null, null, "a scene needs \"objects\": an array of its root objects");
            foreach (var obj in objects.EnumerateArray()) builder.BuildRoot(obj, null);
            builder.BindAll();
            return builder.Roots.ToArray();
        });
        foreach (var root in roots) simulation.Scene.Adopt(root);
        return roots;
    }

    private T Run<T>(Func<LoadSession, T> load)
    {
        if (session != null) throw new InvalidOperationException("the library is already loading on this call path");
        session = new LoadSession(this);
        try
        {
            var result = load(session);
            session.Finish();
            return result;
        }
        catch
        {
            session.Abandon();
            throw;
        }
        finally
        {
            session = null;
        }
    }

    private string TemplatesLabel => ContentFolder == null ? "templates" : Display(Path.Combine(ContentFolder, "templates"));

    /// <summary>A path as errors show it: from the content folder's own name down, with '/'.</summary>
    private string Display(string path) =>
        (displayBase == null ? path : Path.GetRelativePath(displayBase, path)).Replace(Path.DirectorySeparatorChar, '/');

    internal Entry Lookup(string name, out bool isNew)
    {
        isNew = false;
        if (entries.TryGetValue(name, out var entry)) return entry;
        if (!sources.TryGetValue(name, out var source))
        {
            string near = NameMatch.Closest(name, sources.Keys) is string n ? $" (did you mean {n}?)" : "";
            throw new ValueProblem($"missing template {Json.Quote(name)}{near}");
        }
        isNew = true;
        var template = source.Make == null ? new Template(name) : new Template(name, () => LoadOnUse(name));
        return entries[name] = new Entry(source, template);
    }

    // A use in the middle of a load (a copy nested in a file) belongs to that load.
    private void LoadOnUse(string name)
    {
        if (session != null) session.RequireComplete(name);
        else Get(name);
    }

    internal void Forget(Entry entry)
    {
        entry.Release();
        entries.Remove(entry.Template.Name);
    }

    internal (string File, string Text) Read(Source source)
    {
        if (source.Text != null) return (source.File, source.Text);
        if (source.Make != null) return (source.File, source.Make());
        return (source.File, ContentFile.ReadText(source.Path!, source.File));
    }

    /// <summary>Where a template's text comes from.</summary>
    internal sealed record Source(string Name, string File, string? Path, string? Text, Func<string>? Make = null)
    {
        /// <summary>Loaded when first used, not when named (<see cref="AddTemplateOnUse"/>).</summary>
        public bool OnUse => Make != null;
    }

    /// <summary>A template and how far its loading has gone.</summary>
    internal sealed class Entry(Source source, Template template)
    {
        public Source Source { get; } = source;

        public Template Template { get; } = template;

        public EntryState State { get; set; }

        /// <summary>Kept from the first pass to the second, whose values it holds.</summary>
        public JsonDocument? Document { get; set; }

        public FileBuilder? Builder { get; set; }

        public void Release()
        {
            Document?.Dispose();
            Document = null;
            Builder = null;
        }

        /// <summary>A template loaded on first use whose load failed: back to waiting for its next use.</summary>
        public void Reset()
        {
            Release();
            State = EntryState.Named;
            Template.Unload();
        }
    }
}
