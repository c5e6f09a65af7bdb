using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// A shape of an object for contacts and queries, on the object's layer. A trigger only
/// reports overlaps; a solid one also reports contacts and blocks line casts.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
}
