using Gunwright.Engine.Runtime;
using Gunwright.Game.UI;

namespace Gunwright.Desktop;

/// <summary>
/// What the window does when it loses and regains the focus: on the loss, nothing stays
/// held and the game's pause menu opens; on the return the menu stays up until the player
/// resumes. A run that nobody watches (a set number of frames, the autopilot) plays on
/// whatever has the focus.
/// </summary>
internal sealed class FocusWatch(bool unattended)
{
    public bool Focused { get; private set; } = true;

    /// <summary>Follows the window's focus as it is now; <paramref name="releaseInput"/> lets go of every held key and button.</summary>
    public void Follow(Simulation sim, bool windowFocused, Action releaseInput)
    {
        bool now = windowFocused || unattended;
        if (now == Focused) return;
        Focused = now;
        if (!now)
        {
            releaseInput();
            PauseMenu.OpenIn(sim);
        }
        sim.SetApplicationPaused(!now);
    }
}
