using Gunwright.Engine.Runtime;

namespace Gunwright.Desktop;

/// <summary>
/// What the window does when it loses and regains the focus: on the loss, nothing stays
/// held and the game hears that it went to the background, which opens its pause menu;
/// on the return the menu stays up until the player resumes. Going through the game's own
/// notice keeps a replay of the run pausing where the run did. A run that nobody watches
/// (a set number of frames, the autopilot, a replay) plays on whatever has the focus.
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
        if (!now) releaseInput();
        sim.SetApplicationPaused(!now);
    }
}
