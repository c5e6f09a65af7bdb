namespace Gunwright.Engine.Scenes;

/// <summary>
/// A dormant object tree, loaded from content, that <see cref="Scene.Instantiate(Template, Transform?)"/>
/// copies. Its own objects never run: they belong to no scene.
/// </summary>
public sealed class Template : IAsset
{
    public Template(string name, SceneObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"{root.Path} is live; a template holds a dormant tree", nameof(root));
        Name = name;
        Root = root;
    }

    /// <summary>
    /// A template whose tree comes later: the content loader hands it out to fields that
    /// refer to it before its file is read, so templates may refer to each other.
    /// </summary>
    internal Template(string name)
    {
        Name = name;
        Root = new SceneObject(name);
    }

    public string Name { get; }

    public SceneObject Root { get; private set; }

    internal void SetRoot(SceneObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"{root.Path} is live; a template holds a dormant tree", nameof(root));
        Root = root;
    }

    public override string ToString() => "template " + Name;
}
