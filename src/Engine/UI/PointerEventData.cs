using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// One pointer (the mouse or a finger) as the interface sees it. The same object is
/// handed to every event of one press, from the press to the release, so a handler may
/// keep it for the length of the press but not beyond.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's id; fingers use their touch ids (0 and up).</summary>
    public const int MouseId = -1;

    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object whose picture was under the pointer when it went down.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object whose picture is under the pointer now.</summary>
    public SceneObject? CurrentObject { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>
    /// Whether dragging waits until the pointer has moved a few pixels. A press handler
    /// that follows the pointer from the first pixel (a joystick) clears it.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    internal void Begin(int id, PointerButton button, Vector2 position)
    {
        PointerId = id;
        Button = button;
        Position = PressPosition = position;
        Delta = Vector2.Zero;
        PressedObject = CurrentObject = null;
        Dragging = false;
        UseDragThreshold = true;
    }

    internal void MoveTo(Vector2 position)
    {
        Delta = position - Position;
        Position = position;
    }
}
