using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>The kind of device the player used last, which the on-screen prompts name.</summary>
public enum PromptDevice
{
    /// <summary>A finger or the mouse; also the start, before anything is pressed.</summary>
    Touch,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Notices which device the player used last (a press of the pointer, a key, a gamepad
/// button or a push of its stick), for the prompts to follow, and lets Space, Enter and
/// the gamepad's A press the level control on screen, as a tap on it would. Steering with
/// keys and the stick is the on-screen joystick's own.
/// </summary>
public sealed class PromptInput : Behaviour
{
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    /// <summary>How far the left stick must be pushed (0..1) to count as using the gamepad.</summary>
    public float stickThreshold = 0.5f;

    public PromptDevice Device { get; private set; }

    /// <summary>The device the running world's prompts follow; the pointer's when the HUD has no watcher.</summary>
    public static PromptDevice Current => Singleton<PromptInput>.Find()?.Device ?? PromptDevice.Touch;

    /// <summary>Space, Enter (without Alt, which the desktop keeps for fullscreen) or the gamepad's A went down this frame.</summary>
    public static bool Confirmed(InputSystem input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        return (!alt && (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)))
            || input.GetGamepadButtonDown(GamepadButton.South);
    }

    protected override void Update()
    {
        var input = InputSystem.For(Simulation);
        if (PointerPressed(input)) Device = PromptDevice.Touch;
        else if (input.AnyKeyDown) Device = PromptDevice.Keyboard;
        else if (input.GamepadConnected && (PadPressed(input) || input.LeftStick.Length() >= stickThreshold)) Device = PromptDevice.Gamepad;
        if (Confirmed(input)) PressShownControl();
    }

    /// <summary>Clicks the level control on screen (start, try again or next level); none while the settings are open.</summary>
    public static bool PressShownControl()
    {
        var ui = Singleton<GameUI>.Find();
        if (ui == null || Singleton<SettingsScreen>.Find() is { IsOpen: true }) return false;
        foreach (var control in ui.Buttons)
        {
            if (!control.Live() || !control.ActiveInHierarchy) continue;
            var button = control.GetComponent<Button>() ?? control.GetComponentInChildren<Button>();
            if (button == null || !button.IsInteractable) return false;
            button.Click();
            return true;
        }
        return false;
    }

    /// <summary>The mouse's button or a finger went down this frame.</summary>
    public static bool PointerPressed(InputSystem input)
    {
        if (input.GetPointerButtonDown(PointerButton.Left)) return true;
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
