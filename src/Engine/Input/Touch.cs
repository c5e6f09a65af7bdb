using System.Numerics;

namespace Gunwright.Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger lifted this frame.</summary>
    Ended,
    /// <summary>The system took the touch away (a call came in): no click.</summary>
    Canceled,
}

/// <summary>One finger as the host reported it this frame; <see cref="Position"/> in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);
