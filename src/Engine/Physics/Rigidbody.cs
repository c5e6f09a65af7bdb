using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// Makes an object move under physics: the fixed step carries it along its velocity.
/// Objects without one are static unless code or an agent moves them.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 Velocity;
    public bool UseGravity;
}
