using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

public enum JoystickMode
{
    /// <summary>The stick stays where it was laid out.</summary>
    Fixed,

    /// <summary>The stick appears where the finger goes down inside the area and hides on release.</summary>
    Floating,
}

public enum AxisOptions
{
    Both,
    Horizontal,
    Vertical,
}

/// <summary>
/// The on-screen stick. Its object's rectangle is the area that takes presses (give it a
/// picture, transparent if need be, so the pointer can hit it); <see cref="Background"/>
/// is the stick's base and <see cref="Handle"/> the knob inside it. Dragging from a press
/// in the area moves the handle up to <see cref="HandleRange"/> base radii from the
/// centre and sets the axes; releasing recentres it. Presses that land on a control
/// drawn over the area go to that control instead.
/// <para>
/// While no pointer holds it, the steering keys (arrows and W, A, S, D unless rebound), the gamepad's left stick
/// and its pad steer the same axes, so the game reads one input whatever the device.
/// </para>
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    public Image? Background;
    public Image? Handle;
    public JoystickMode Mode = JoystickMode.Floating;

    /// <summary>How far the handle may leave the centre, in radii of the background.</summary>
    public float HandleRange = 1f;

    /// <summary>Deflections shorter than this (0..1) read as zero.</summary>
    public float DeadZone;

    public AxisOptions AxisOptions = AxisOptions.Both;

    /// <summary>The steering keys of the simulation's <see cref="KeyBindings"/> (arrows and W A S D unless rebound).</summary>
    public bool SteerWithKeys = true;
    public bool SteerWithGamepad = true;

    /// <summary>Left-stick deflections shorter than this read as zero: pads rest slightly off centre.</summary>
    public float GamepadDeadZone = 0.2f;

    [NonSerialized] private Vector2 input;
    [NonSerialized] private int pointerId = NoPointer;
    [NonSerialized] private Vector2 centre;
    [NonSerialized] private Vector2 radius;

    /// <summary>−1 (left) to 1 (right).</summary>
    public float Horizontal => input.X;

    /// <summary>−1 (down) to 1 (up).</summary>
    public float Vertical => input.Y;

    public Vector2 Direction => input;

    /// <summary>Whether a pointer is steering the stick now.</summary>
    public bool IsHeld => pointerId != NoPointer;

    protected override void Start()
    {
        if (Mode == JoystickMode.Floating && !IsHeld) ShowBackground(false);
    }

    // A stick switched off mid-drag must not leave the character running.
    private protected override void EngineDisable() => ResetInput();

    /// <summary>
    /// Back to rest: axes zero, handle centred, and the pointer that held the stick let go
    /// (it steers again only after a new press). The background stays as it is.
    /// </summary>
    public void ResetInput()
    {
        input = Vector2.Zero;
        pointerId = NoPointer;
        CentreHandle();
    }

    /// <summary>Shows or hides the base's object (the handle goes with it when it is the base's child).</summary>
    public void ShowBackground(bool show)
    {
        if (Background.Live()) Background.SceneObject.SetActive(show);
    }

    /// <summary>Makes the base and handle opaque or fully transparent without touching how the stick steers.</summary>
    public void SetVisible(bool visible)
    {
        float alpha = visible ? 1f : 0f;
        if (Background.Live()) Background.Color = Background.Color.WithAlpha(alpha);
        if (Handle.Live()) Handle.Color = Handle.Color.WithAlpha(alpha);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld) return;
        pointerId = eventData.PointerId;
        eventData.UseDragThreshold = false;
        ShowBackground(true);
        var area = GetComponent<RectTransform>();
        var scale = area != null && area.Geometry.IsValid ? area.Geometry.ScreenScale : Vector2.One;
        var background = Background.Live() ? Background.GetComponent<RectTransform>() : null;
        if (background != null)
        {
            var baseScale = new Vector2(background.Transform.LocalScale.X, background.Transform.LocalScale.Y);
            radius = background.Rect.Size * 0.5f * scale * baseScale;
            if (Mode == JoystickMode.Floating) background.TryPlaceAt(eventData.Position);
        }
        else
            radius = (area?.Rect.Size ?? Vector2.Zero) * 0.5f * scale;
        if (Mode == JoystickMode.Floating) centre = eventData.Position;
        else if (background != null && background.Geometry.IsValid) centre = CentreOf(background.Geometry);
        else if (area != null && area.Geometry.IsValid) centre = CentreOf(area.Geometry);
        else centre = eventData.Position;
        Steer(eventData.Position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == pointerId) Steer(eventData.Position);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != pointerId) return;
        ResetInput();
        if (Mode == JoystickMode.Floating) ShowBackground(false);
    }

    /// <summary>The keyboard and gamepad, once a frame after the pointers; a held stick wins over both.</summary>
    internal void SteerFromDevices(InputSystem devices, bool keyboardFree)
    {
        if (IsHeld) return;
        var keys = keyboardFree ? KeyboardDirection(devices) : Vector2.Zero;
        var pad = SteerWithGamepad ? GamepadDirection(devices) : Vector2.Zero;
        SetInput(keys != Vector2.Zero ? keys : pad);
        PlaceHandle();
    }

    private static Vector2 CentreOf(UiGeometry geometry) => geometry.LocalToScreenPoint(geometry.LocalRect.Center);

    private void Steer(Vector2 screen)
    {
        var offset = screen - centre;
        var deflection = new Vector2(
            radius.X > 0f ? offset.X / radius.X : 0f,
            radius.Y > 0f ? offset.Y / radius.Y : 0f);
        SetInput(deflection);
        PlaceHandle();
    }

    private void SetInput(Vector2 deflection)
    {
        if (AxisOptions == AxisOptions.Horizontal) deflection.Y = 0f;
        else if (AxisOptions == AxisOptions.Vertical) deflection.X = 0f;
        float length = deflection.Length();
        if (length > 1f) deflection /= length;
        input = length < DeadZone || length < MathX.ZeroLength ? Vector2.Zero : deflection;
    }

    private void PlaceHandle()
    {
        if (!Handle.Live() || !Background.Live()) return;
        var handle = Handle.GetComponent<RectTransform>();
        var background = Background.GetComponent<RectTransform>();
        if (handle == null || background == null) return;
        handle.AnchoredPosition = input * background.Rect.Size * 0.5f * HandleRange;
    }

    private void CentreHandle()
    {
        var handle = Handle.Live() ? Handle.GetComponent<RectTransform>() : null;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    private Vector2 KeyboardDirection(InputSystem keys)
    {
        if (!SteerWithKeys) return Vector2.Zero;
        var bound = KeyBindings.For(Simulation);
        float x = 0f, y = 0f;
        if (bound.Held(keys, InputCommand.Right)) x += 1f;
        if (bound.Held(keys, InputCommand.Left)) x -= 1f;
        if (bound.Held(keys, InputCommand.Up)) y += 1f;
        if (bound.Held(keys, InputCommand.Down)) y -= 1f;
        return MathX.NormalizeOrZero(new Vector2(x, y));
    }

    private Vector2 GamepadDirection(InputSystem pad)
    {
        if (!pad.GamepadConnected) return Vector2.Zero;
        var stick = pad.LeftStick;
        if (stick.Length() < GamepadDeadZone) stick = Vector2.Zero;
        if (stick != Vector2.Zero) return stick;
        float x = (pad.GetGamepadButton(GamepadButton.DPadRight) ? 1f : 0f) - (pad.GetGamepadButton(GamepadButton.DPadLeft) ? 1f : 0f);
        float y = (pad.GetGamepadButton(GamepadButton.DPadUp) ? 1f : 0f) - (pad.GetGamepadButton(GamepadButton.DPadDown) ? 1f : 0f);
        return MathX.NormalizeOrZero(new Vector2(x, y));
    }
}
