using System.Numerics;
using Gunwright.Engine.Input;

namespace Gunwright.Desktop.Platform;

/// <summary>One mouse button going down or up, with where the pointer was (window pixels, top-left) when known.</summary>
internal readonly record struct ButtonEdge(PointerButton Button, bool Down, Vector2? WindowPosition);

/// <summary>A source of mouse button events one by one, beside the device's polled button states.</summary>
internal interface IButtonEvents
{
    /// <summary>The next press or release since the last call, oldest first; false when there is none.</summary>
    bool Next(out ButtonEdge edge);
}

/// <summary>
/// Joins two reports of the same mouse buttons into one: the device's states polled now
/// and then (which miss a press and release that fall between two polls) and a stream of
/// events (which has them all, but may come a little earlier or later than the polls, and
/// leaves out presses made outside the window). Each press and each release is reported
/// once, whichever of the two saw it first: a change one source reports leaves a note that
/// the other will report it too, and the other's report of it is dropped. A note not met
/// within <see cref="NoteSeconds"/> (the polls missed that click) is forgotten.
/// </summary>
internal sealed class ButtonMerge(int buttons, Func<double> clock)
{
    /// <summary>Far longer than the two sources ever lag each other, far shorter than two deliberate clicks of one button.</summary>
    public const double NoteSeconds = 0.25;

    private enum Source { Polled, Events }

    private readonly bool[] held = new bool[buttons];
    private readonly bool[] polled = new bool[buttons];
    // [source that will see it, button, down?]: how many changes the other source already reported, and until when.
    private readonly int[,,] notes = new int[2, buttons, 2];
    private readonly double[,,] noteUntil = new double[2, buttons, 2];

    public bool IsHeld(int button) => held[button];

    /// <summary>The device's state of a button at this poll; true when it is a change to report.</summary>
    public bool Polled(int button, bool down)
    {
        if (polled[button] == down) return false;
        polled[button] = down;
        return Take(Source.Polled, button, down);
    }

    /// <summary>An event from the event stream; true when it is a change to report.</summary>
    public bool Event(int button, bool down) => Take(Source.Events, button, down);

    private bool Take(Source from, int button, bool down)
    {
        int d = down ? 1 : 0, me = (int)from, other = 1 - me;
        double now = clock();
        if (notes[me, button, d] > 0 && now <= noteUntil[me, button, d])
        {
            notes[me, button, d]--;
            return false;
        }
        notes[me, button, d] = 0;
        if (held[button] == down) return false;
        held[button] = down;
        if (notes[other, button, d] == 0 || now > noteUntil[other, button, d]) notes[other, button, d] = 0;
        notes[other, button, d]++;
        noteUntil[other, button, d] = now + NoteSeconds;
        return true;
    }

    /// <summary>Focus went elsewhere: nothing is held, nothing is expected.</summary>
    public void Clear()
    {
        Array.Clear(held);
        Array.Clear(polled);
        Array.Clear(notes);
    }
}
