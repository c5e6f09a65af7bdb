namespace Gunwright.Engine.Scenes;

/// <summary>
/// A dormant object tree, loaded from content, that <see cref="Scene.Instantiate(Template, Transform?)"/>
/// copies. Its own objects never run: they belong to no scene.
/// </summary>
public sealed class Template : IAsset
{
    private readonly Action? loadOnUse;
    private SceneObject root;
    private bool waiting;

    public Template(string name, SceneObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"{root.Path} is live; a template holds a dormant tree", nameof(root));
        Name = name;
        this.root = root;
    }

    /// <summary>
    /// A template whose tree comes later: the content loader hands it out to fields that
    /// refer to it before its file is read, so templates may refer to each other. With
    /// <paramref name="loadOnUse"/>, the tree is loaded by that when it is first asked for.
    /// </summary>
    internal Template(string name, Action? loadOnUse = null)
    {
        Name = name;
        root = new SceneObject(name);
        this.loadOnUse = loadOnUse;
        waiting = loadOnUse != null;
    }

    public string Name { get; }

    /// <summary>The tree; a template loaded on first use is loaded now, which may raise a content fault.</summary>
    public SceneObject Root
    {
        get
        {
            if (waiting) loadOnUse!();
            return root;
        }
    }

    /// <summary>False only for a template loaded on first use that nothing has used yet.</summary>
    public bool IsLoaded => !waiting;

    internal void SetRoot(SceneObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"{root.Path} is live; a template holds a dormant tree", nameof(root));
        this.root = root;
        waiting = false;
    }

    /// <summary>After a failed load: a template loaded on first use waits for its next use again.</summary>
    internal void Unload()
    {
        if (loadOnUse == null) return;
        root = new SceneObject(Name);
        waiting = true;
    }

    public override string ToString() => "template " + Name;
}
