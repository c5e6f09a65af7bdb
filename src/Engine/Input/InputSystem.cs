using System.Numerics;
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Input;

/// <summary>
/// The input of one simulation, as it stands for the frame being run. When the frame
/// takes its input, the <see cref="Source"/> (if any) writes into <see cref="Report"/>,
/// and the report becomes this frame's state: everything read here stays the same for
/// the whole frame. A host without a source may write into <see cref="Report"/> directly
/// before it steps the simulation.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Input;

    private readonly InputReport current = new();
    private readonly InputReport next = new();
    private Vector2 previousPointer;

    /// <summary>The simulation's input system, added on first use.</summary>
    public static InputSystem For(Simulation simulation) =>
        simulation.GetSystem<InputSystem>() ?? simulation.AddSystem(new InputSystem());

    public IInputSource? Source { get; set; }

    /// <summary>Sees each frame's input as the frame takes it (a replay being recorded).</summary>
    public Action<InputReport>? Recorder { get; set; }

    /// <summary>What the next frame will see; the host writes into it between frames.</summary>
    public InputReport Report => next;

    public override void BeginFrame()
    {
        Source?.Poll(next);
        previousPointer = current.PointerPosition;
        current.CopyFrom(next);
        next.ClearEvents();
        Recorder?.Invoke(current);
    }

    // ---- Keyboard ------------------------------------------------------------------

    public bool GetKey(Key key) => current.Keys.Held(InputReport.KeyIndex(key));

    /// <summary>The key went down this frame (it may also have gone up again in it).</summary>
    public bool GetKeyDown(Key key) => current.Keys.Down(InputReport.KeyIndex(key));

    public bool GetKeyUp(Key key) => current.Keys.Up(InputReport.KeyIndex(key));

    /// <summary>Went down, or the system repeated it while held: what a caret steps on.</summary>
    public bool GetKeyDownOrRepeat(Key key)
    {
        int i = InputReport.KeyIndex(key);
        return current.Keys.Down(i) || current.Keys.Repeated(i);
    }

    public bool AnyKeyDown => current.Keys.AnyDown;

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedCharacters => current.Typed;

    // ---- Mouse pointer -------------------------------------------------------------

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition => current.PointerPosition;

    public Vector2 PointerDelta => current.PointerPosition - previousPointer;

    public bool PointerPresent => current.PointerPresent;

    public float ScrollDelta => current.ScrollDelta;

    public bool GetPointerButton(PointerButton button = PointerButton.Left) =>
        current.PointerButtons.Held(InputReport.ButtonIndex(button));

    public bool GetPointerButtonDown(PointerButton button = PointerButton.Left) =>
        current.PointerButtons.Down(InputReport.ButtonIndex(button));

    public bool GetPointerButtonUp(PointerButton button = PointerButton.Left) =>
        current.PointerButtons.Up(InputReport.ButtonIndex(button));

    /// <summary>Where the pointer was when the button last went down.</summary>
    public Vector2 GetPointerPressPosition(PointerButton button = PointerButton.Left) =>
        current.PressPositions[InputReport.ButtonIndex(button)];

    // ---- Touches -------------------------------------------------------------------

    public int TouchCount => current.TouchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)current.TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{current.TouchCount} touches this frame");
        return current.Touches[index];
    }

    public ReadOnlySpan<Touch> Touches => current.Touches;

    // ---- Gamepad -------------------------------------------------------------------

    public bool GamepadConnected => current.GamepadConnected;

    public Vector2 LeftStick => current.LeftStick;

    public bool GetGamepadButton(GamepadButton button) => current.PadButtons.Held(InputReport.PadIndex(button));

    public bool GetGamepadButtonDown(GamepadButton button) => current.PadButtons.Down(InputReport.PadIndex(button));

    public bool GetGamepadButtonUp(GamepadButton button) => current.PadButtons.Up(InputReport.PadIndex(button));
}
