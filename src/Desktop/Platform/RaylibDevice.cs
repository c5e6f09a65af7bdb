/*
 * Answers the engine's input queries by asking Raylib at the moment of each call, so nothing about
 * the devices is cached here. Held keys, buttons and the stick are read as current state, while
 * typed characters and pressed keys are taken one at a time from Raylib's queues. Two static key
 * tables translate between Raylib's keys and the engine's, one for each direction. Pointer
 * position and window height are both given in render pixels, so they can be combined.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Raylib_cs;

namespace Gunwright.Desktop.Platform;

/// <summary>The window's keyboard, mouse and first gamepad as Raylib reports them.</summary>
internal sealed class RaylibDevice : IDeviceState
{
    /// <summary>
    /// Must stay above ToRaylib: static initializers run in textual order, and that one reads this
    /// table.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = BuildKeyMap();
    // Where two keys mean one (both Enters), the main one is asked whether it is held.
    private static readonly Dictionary<Key, KeyboardKey> ToRaylib =
        FromRaylib.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.First().Key);

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        // Adding i works only while both enums number these keys in the same unbroken order: i = 2
        // maps C to C. The digit and function key loops rely on the same.
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = Key.Digit0 + i;
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.Escape] = Key.Escape;
        // Entered before KpEnter so that First() in ToRaylib picks it. The keypad's Enter
        // therefore arrives as a press of Key.Enter but does not count as holding it.
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.KpEnter] = Key.Enter;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.Home] = Key.Home;
        map[KeyboardKey.End] = Key.End;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.LeftAlt] = Key.LeftAlt;
        map[KeyboardKey.RightAlt] = Key.RightAlt;
        return map;
    }

    // HiDPI windows report the mouse in screen units; the picture is in render pixels.
    public Vector2 PointerPosition => Raylib.GetMousePosition() * PixelScale;

    public float WindowHeight => Raylib.GetRenderHeight();

    /// <summary>
    /// The cast keeps fractions: 1920 render pixels over 1280 screen units give 1.5, not 1. A width
    /// of zero gives 1 instead of a division by zero.
    /// </summary>
    public static float PixelScale => Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;

    public bool IsPointerHeld(PointerButton button) => Raylib.IsMouseButtonDown(button switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    });

    /// <summary>
    /// A key without a Raylib counterpart in the table, such as Key.None, reads as not held.
    /// </summary>
    public bool IsKeyHeld(Key key) => ToRaylib.TryGetValue(key, out var k) && Raylib.IsKeyDown(k);

    public int NextTypedCharacter() => Raylib.GetCharPressed();

    public Key NextPressedKey()
    {
        // Keys missing from the table are skipped, since None tells the caller the queue is empty
        // and would hide presses waiting behind them.
        while (true)
        {
            var k = (KeyboardKey)Raylib.GetKeyPressed();
            if (k == KeyboardKey.Null) return Key.None;
            if (FromRaylib.TryGetValue(k, out var key)) return key;
        }
    }

    public bool GamepadConnected => Raylib.IsGamepadAvailable(0);

    /// <summary>
    /// Raylib's vertical axis grows downwards, so it is negated: a stick pushed fully up reads -1
    /// there and 1 here. No dead zone is applied.
    /// </summary>
    public Vector2 LeftStick => new(
        Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
        -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));

    /// <summary>
    /// The last arm serves the d-pad's right and any value not listed above it.
    /// </summary>
    public bool IsGamepadButtonHeld(Engine.Input.GamepadButton button) => Raylib.IsGamepadButtonDown(0, button switch
    {
        Engine.Input.GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        Engine.Input.GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        Engine.Input.GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        Engine.Input.GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        Engine.Input.GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        Engine.Input.GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        Engine.Input.GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
        Engine.Input.GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        Engine.Input.GamepadButton.DPadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        Engine.Input.GamepadButton.DPadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        Engine.Input.GamepadButton.DPadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        _ => Raylib_cs.GamepadButton.LeftFaceRight,
    });
}
