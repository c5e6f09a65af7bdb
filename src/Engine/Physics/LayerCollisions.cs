using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// Sets layers apart for the world's trigger and contact pairs, as the scene says: each
/// entry names two layers, <c>"Enemy/Enemy"</c>. A crowd of enemies whose volumes touch
/// one another, or a wall, makes pairs nobody listens to; setting them apart spares the
/// physics step that work. Queries (overlaps, casts) go by their own masks and are not
/// affected.
/// </summary>
public sealed class LayerCollisions : Behaviour
{
    public string[] ignore = [];

    protected override void Awake()
    {
        var world = this.Physics();
        foreach (var entry in ignore)
        {
            var names = (entry ?? "").Split('/');
            if (names.Length != 2)
                throw new InvalidOperationException($"{Path}: ignore entry \"{entry}\" is two layer names joined by '/'");
            world.IgnoreLayerCollision(Layer(names[0], entry!), Layer(names[1], entry!));
        }
    }

    private int Layer(string name, string entry)
    {
        if (!Layers.TryGetLayer(name.Trim(), out int layer))
            throw new InvalidOperationException($"{Path}: ignore entry \"{entry}\" names no layer \"{name.Trim()}\"");
        return layer;
    }
}
