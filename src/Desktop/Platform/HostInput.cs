using System.Numerics;
using Gunwright.Engine.Input;

namespace Gunwright.Desktop.Platform;

/// <summary>What the host reads off its devices at one moment.</summary>
internal interface IDeviceState
{
    /// <summary>Pointer in window pixels, origin top-left, y down (as windows report it).</summary>
    Vector2 PointerPosition { get; }

    bool IsPointerHeld(PointerButton button);

    bool IsKeyHeld(Key key);

    /// <summary>Characters typed since the last call, in order.</summary>
    int NextTypedCharacter();

    /// <summary>Keys the device saw go down since the last call, in order, even if already up again.</summary>
    Key NextPressedKey();

    bool GamepadConnected { get; }

    /// <summary>Left stick, x right and y up, each −1..1.</summary>
    Vector2 LeftStick { get; }

    bool IsGamepadButtonHeld(GamepadButton button);

    float WindowHeight { get; }
}

/// <summary>
/// Turns device states sampled several times a frame into the engine's input events. A
/// press and a release that both happen between two frames reach the game as both, so a
/// quick tap is never lost; keys come from the device's own queue of presses. Where the
/// system reports mouse buttons event by event as well (see <see cref="X11Clicks"/>), a
/// click shorter than one poll counts too, and a click both report counts once.
/// </summary>
internal sealed class HostInput(IButtonEvents? clicks = null, Func<double>? clock = null)
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PointerButton[] Buttons = Enum.GetValues<PointerButton>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private readonly bool[] keysHeld = new bool[Keys.Length + 1];
    private readonly ButtonMerge buttons = new(Buttons.Length, clock ?? StopwatchSeconds());
    private readonly bool[] padHeld = new bool[PadButtons.Length];
    private Vector2 lastPointer = new(float.NaN);
    private Vector2? behindEvents;
    private readonly HashSet<Key> pressedThisFrame = new();

    /// <summary>Keys that went down since <see cref="BeginFrame"/>, for the host's own shortcuts.</summary>
    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    public bool IsHeld(Key key) => keysHeld[(int)key];

    /// <summary>The left button went up since <see cref="BeginFrame"/>; where the pointer was then (window pixels, top-left).</summary>
    public Vector2? ReleasedAt { get; private set; }

    public void BeginFrame()
    {
        pressedThisFrame.Clear();
        ReleasedAt = null;
    }

    /// <summary>Writes what changed since the last sample into the report.</summary>
    public void Sample(IDeviceState device, InputReport report)
    {
        var window = device.PointerPosition;
        var pointer = new Vector2(window.X, device.WindowHeight - window.Y);
        if (pointer != behindEvents) behindEvents = null;
        if (pointer != lastPointer && behindEvents == null)
        {
            report.MovePointer(pointer);
            lastPointer = pointer;
        }
        report.PointerPresent = true;
        // The events come first: a click the polls missed happened before this poll's state.
        while (clicks != null && clicks.Next(out var edge))
        {
            if (!buttons.Event((int)edge.Button, edge.Down)) continue;
            if (edge.WindowPosition is { } at && at != window)
            {
                // The device has not caught up with the pointer yet: its old place is not news.
                behindEvents = pointer;
                lastPointer = new Vector2(at.X, device.WindowHeight - at.Y);
                report.MovePointer(lastPointer);
            }
            Report(report, edge.Button, edge.Down, edge.WindowPosition ?? window);
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool held = device.IsPointerHeld(Buttons[i]);
            if (buttons.Polled(i, held)) Report(report, Buttons[i], held, window);
        }

        // Presses come from the queue so that one pressed and let go between samples counts.
        for (var key = device.NextPressedKey(); key != Key.None; key = device.NextPressedKey())
        {
            report.PressKey(key);
            keysHeld[(int)key] = true;
            pressedThisFrame.Add(key);
        }
        foreach (var key in Keys)
        {
            bool held = device.IsKeyHeld(key);
            if (held || !keysHeld[(int)key]) continue;
            keysHeld[(int)key] = false;
            report.ReleaseKey(key);
        }
        for (int c = device.NextTypedCharacter(); c != 0; c = device.NextTypedCharacter())
            if (c <= char.MaxValue) report.TypeCharacter((char)c);

        report.GamepadConnected = device.GamepadConnected;
        if (!device.GamepadConnected) return;
        report.SetLeftStick(device.LeftStick);
        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool held = device.IsGamepadButtonHeld(PadButtons[i]);
            if (held == padHeld[i]) continue;
            padHeld[i] = held;
            if (held) report.PressGamepadButton(PadButtons[i]);
            else report.ReleaseGamepadButton(PadButtons[i]);
        }
    }

    private void Report(InputReport report, PointerButton button, bool down, Vector2 window)
    {
        if (down) report.PressPointer(button);
        else report.ReleasePointer(button);
        if (!down && button == PointerButton.Left) ReleasedAt = window;
    }

    private static Func<double> StopwatchSeconds()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>Focus went elsewhere: nothing stays held.</summary>
    public void ReleaseAll(InputReport report)
    {
        Array.Clear(keysHeld);
        buttons.Clear();
        Array.Clear(padHeld);
        report.ReleaseEverything();
    }
}
