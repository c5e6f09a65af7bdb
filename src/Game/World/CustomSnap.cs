using Gunwright.Engine.Scenes;

namespace Gunwright.Game.World;

/// <summary>How a <see cref="CustomSnapPoint"/> joins its piece to the next.</summary>
public enum ConnectionType
{
    Wall = 0,
}

/// <summary>
/// A note left on a piece of a level by the tool the levels are put together with: whether
/// the piece stands on the ground. The game carries it with the level and never reads it.
/// </summary>
public sealed class CustomSnap : Component
{
    public bool IsGrounded;
}

/// <summary>
/// A point where the level tool joins one piece to another, and how. The game carries it
/// with the level and never reads it.
/// </summary>
public sealed class CustomSnapPoint : Component
{
    public ConnectionType Type;
}
