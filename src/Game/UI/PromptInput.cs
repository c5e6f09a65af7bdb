using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>The kind of device the player used last, which the on-screen prompts name.</summary>
public enum PromptDevice
{
    /// <summary>The mouse; also the start, before anything is pressed, as a desktop has one.</summary>
    Mouse,

    /// <summary>A finger on a touch screen.</summary>
    Touch,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Notices which device the player used last (a click of the mouse, a touch, a key, a
/// gamepad button or a push of its stick), for the prompts to follow. Confirm keys press
/// the focused control through the interface's own keyboard focus (the level controls
/// take the focus when they show); steering with keys and the stick is the on-screen
/// joystick's own.
/// </summary>
public sealed class PromptInput : Behaviour
{
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    /// <summary>How far the left stick must be pushed (0..1) to count as using the gamepad.</summary>
    public float stickThreshold = 0.5f;

    public PromptDevice Device { get; private set; }

    /// <summary>The device the running world's prompts follow; the mouse's when the HUD has no watcher.</summary>
    public static PromptDevice Current => Singleton<PromptInput>.Find()?.Device ?? PromptDevice.Mouse;

    /// <summary>A confirm key (without Alt, which the desktop keeps for fullscreen) or the gamepad's A went down this frame.</summary>
    public static bool Confirmed(InputSystem input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        return (!alt && KeyBindings.For(input.Simulation).Down(input, InputCommand.Confirm))
            || input.GetGamepadButtonDown(GamepadButton.South);
    }

    protected override void Update()
    {
        var input = InputSystem.For(Simulation);
        if (TouchBegan(input)) Device = PromptDevice.Touch;
        else if (input.GetPointerButtonDown(PointerButton.Left)) Device = PromptDevice.Mouse;
        else if (input.AnyKeyDown) Device = PromptDevice.Keyboard;
        else if (input.GamepadConnected && (PadPressed(input) || input.LeftStick.Length() >= stickThreshold)) Device = PromptDevice.Gamepad;
    }

    /// <summary>The mouse's button or a finger went down this frame.</summary>
    public static bool PointerPressed(InputSystem input) => input.GetPointerButtonDown(PointerButton.Left) || TouchBegan(input);

    private static bool TouchBegan(InputSystem input)
    {
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) return true;
        return false;
    }

    private static bool PadPressed(InputSystem input)
    {
        if (!input.GamepadConnected) return false;
        foreach (var button in PadButtons)
            if (input.GetGamepadButtonDown(button)) return true;
        return false;
    }
}
