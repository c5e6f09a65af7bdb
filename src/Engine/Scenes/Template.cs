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

    public string Name { get; }

    public SceneObject Root { get; }

    public override string ToString() => "template " + Name;
}
