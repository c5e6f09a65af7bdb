using System.Numerics;

namespace Gunwright.Engine.Input;

/// <summary>
/// What the host saw between two frames, written in the order it happened: key and
/// button presses and releases, typed characters, the pointer's moves, touches, the
/// gamepad. Positions are screen pixels with the origin at the bottom-left corner and y
/// up (the host turns its window's top-left pixels round). The simulation takes the
/// report at the start of a frame; what was held stays held into the next report.
/// </summary>
public sealed class InputReport
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal const int PointerButtonCount = 3;

    internal readonly EdgeSet Keys = new(KeyCount);
    internal readonly EdgeSet PointerButtons = new(PointerButtonCount);
    internal readonly EdgeSet PadButtons = new(PadButtonCount);
    internal readonly Vector2[] PressPositions = new Vector2[PointerButtonCount];
    private char[] typed = new char[32];
    private Touch[] touches = new Touch[10];

    internal int TypedCount;
    internal int TouchCount;

    /// <summary>Where the mouse pointer is, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether there is a mouse pointer over the window at all.</summary>
    public bool PointerPresent { get; set; }

    /// <summary>Wheel movement since the last frame, in notches; up is positive.</summary>
    public float ScrollDelta { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad's left stick, each axis in −1..1, y up.</summary>
    public Vector2 LeftStick { get; private set; }

    internal ReadOnlySpan<char> Typed => typed.AsSpan(0, TypedCount);

    internal ReadOnlySpan<Touch> Touches => touches.AsSpan(0, TouchCount);

    public void PressKey(Key key) => Keys.Press(KeyIndex(key));

    public void ReleaseKey(Key key) => Keys.Release(KeyIndex(key));

    /// <summary>The system repeated a held key (text fields step the caret on it).</summary>
    public void RepeatKey(Key key) => Keys.Repeat(KeyIndex(key));

    /// <summary>Whether the key is down as the report stands, for hosts that poll levels.</summary>
    public bool IsKeyHeld(Key key) => Keys.Held(KeyIndex(key));

    /// <summary>A character the keyboard produced (layout and shift applied). Control characters are ignored.</summary>
    public void TypeCharacter(char c)
    {
        if (char.IsControl(c)) return;
        if (TypedCount == typed.Length) Array.Resize(ref typed, typed.Length * 2);
        typed[TypedCount++] = c;
    }

    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text) TypeCharacter(c);
    }

    public void MovePointer(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentException($"pointer position {position} is not a finite point", nameof(position));
        PointerPosition = position;
        PointerPresent = true;
    }

    /// <summary>A mouse button went down where the pointer now is.</summary>
    public void PressPointer(PointerButton button = PointerButton.Left)
    {
        int i = ButtonIndex(button);
        if (!PointerButtons.Held(i)) PressPositions[i] = PointerPosition;
        PointerButtons.Press(i);
    }

    public void ReleasePointer(PointerButton button = PointerButton.Left) => PointerButtons.Release(ButtonIndex(button));

    public bool IsPointerHeld(PointerButton button = PointerButton.Left) => PointerButtons.Held(ButtonIndex(button));

    /// <summary>
    /// A finger as it stands. A finger that went down and lifted within one frame is
    /// reported twice: <see cref="TouchPhase.Began"/>, then <see cref="TouchPhase.Ended"/>.
    /// </summary>
    public void ReportTouch(int id, Vector2 position, TouchPhase phase)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), id, "touch ids are 0 or more");
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentException($"touch position {position} is not a finite point", nameof(position));
        if (TouchCount == touches.Length) Array.Resize(ref touches, touches.Length * 2);
        touches[TouchCount++] = new Touch(id, position, phase);
    }

    /// <summary>Sets the left stick; each axis is clamped to −1..1 and the pad counts as connected.</summary>
    public void SetLeftStick(Vector2 value)
    {
        LeftStick = new Vector2(Clamp(value.X), Clamp(value.Y));
        GamepadConnected = true;
    }

    public void PressGamepadButton(GamepadButton button)
    {
        PadButtons.Press(PadIndex(button));
        GamepadConnected = true;
    }

    public void ReleaseGamepadButton(GamepadButton button) => PadButtons.Release(PadIndex(button));

    /// <summary>The window lost the keyboard and mouse: everything held is let go (and reported as going up).</summary>
    public void ReleaseEverything()
    {
        for (int i = 0; i < Keys.Count; i++) Keys.Release(i);
        for (int i = 0; i < PointerButtons.Count; i++) PointerButtons.Release(i);
        for (int i = 0; i < PadButtons.Count; i++) PadButtons.Release(i);
    }

    /// <summary>Makes this an exact copy of <paramref name="other"/>.</summary>
    internal void CopyFrom(InputReport other)
    {
        Keys.CopyFrom(other.Keys);
        PointerButtons.CopyFrom(other.PointerButtons);
        PadButtons.CopyFrom(other.PadButtons);
        Array.Copy(other.PressPositions, PressPositions, PressPositions.Length);
        if (typed.Length < other.typed.Length) typed = new char[other.typed.Length];
        Array.Copy(other.typed, typed, other.TypedCount);
        TypedCount = other.TypedCount;
        if (touches.Length < other.touches.Length) touches = new Touch[other.touches.Length];
        Array.Copy(other.touches, touches, other.TouchCount);
        TouchCount = other.TouchCount;
        PointerPosition = other.PointerPosition;
        PointerPresent = other.PointerPresent;
        ScrollDelta = other.ScrollDelta;
        GamepadConnected = other.GamepadConnected;
        LeftStick = other.LeftStick;
    }

    /// <summary>Starts the next frame: held things stay held and the pointer stays put; events clear.</summary>
    internal void ClearEvents()
    {
        Keys.ClearEdges();
        PointerButtons.ClearEdges();
        PadButtons.ClearEdges();
        TypedCount = 0;
        TouchCount = 0;
        ScrollDelta = 0f;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    internal static int KeyIndex(Key key)
    {
        if ((uint)key >= (uint)KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
        return (int)key;
    }

    internal static int ButtonIndex(PointerButton button)
    {
        if ((uint)button >= PointerButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "not a mouse button");
        return (int)button;
    }

    internal static int PadIndex(GamepadButton button)
    {
        if ((uint)button >= (uint)PadButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "not a gamepad button");
        return (int)button;
    }
}
