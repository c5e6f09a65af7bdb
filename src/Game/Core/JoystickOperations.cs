using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.Core;

/// <summary>The two operations the game adds to the on-screen stick.</summary>
public static class JoystickOperations
{
    /// <summary>Opaque white or fully transparent white base and handle; the stick steers either way.</summary>
    public static void HideJoystick(this Joystick joystick, bool value)
    {
        var colour = value ? Color.White : Color.White.WithAlpha(0f);
        if (joystick.Background.Live()) joystick.Background.Color = colour;
        if (joystick.Handle.Live()) joystick.Handle.Color = colour;
    }

    /// <summary>Input to zero, handle centred, base hidden: the level has ended.</summary>
    public static void ClearJoystick(this Joystick joystick)
    {
        joystick.ResetInput();
        joystick.ShowBackground(false);
    }
}
