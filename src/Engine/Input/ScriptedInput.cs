using System.Numerics;

namespace Gunwright.Engine.Input;

/// <summary>
/// Input written ahead of time, one entry per frame, for tests and demo runs. Each
/// frame takes the next entry; once the script is used up, frames see no new events
/// (what is held stays held).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputReport>?> frames = new();
    private Vector2 pointer;

    /// <summary>Frames written but not yet taken.</summary>
    public int PendingFrames => frames.Count;

    public void Poll(InputReport report)
    {
        if (frames.Count > 0) frames.Dequeue()?.Invoke(report);
    }

    /// <summary>One frame with whatever <paramref name="events"/> writes.</summary>
    public ScriptedInput Then(Action<InputReport> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        frames.Enqueue(events);
        return this;
    }

    /// <summary>Frames with no new events.</summary>
    public ScriptedInput Wait(int frameCount = 1)
    {
        for (int i = 0; i < frameCount; i++) frames.Enqueue(null);
        return this;
    }

    public ScriptedInput PointerDown(Vector2 at)
    {
        pointer = at;
        return Then(r =>
        {
            r.MovePointer(at);
            r.PressPointer();
        });
    }

    public ScriptedInput PointerUp() => Then(r => r.ReleasePointer());

    public ScriptedInput MovePointer(Vector2 to)
    {
        pointer = to;
        return Then(r => r.MovePointer(to));
    }

    /// <summary>Moves the pointer in equal steps over <paramref name="frameCount"/> frames.</summary>
    public ScriptedInput DragPointer(Vector2 to, int frameCount)
    {
        if (frameCount < 1) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "a drag takes at least one frame");
        var from = pointer;
        for (int i = 1; i <= frameCount; i++) MovePointer(Vector2.Lerp(from, to, i / (float)frameCount));
        return this;
    }

    /// <summary>Press and release within one frame: the quick tap a fast finger makes.</summary>
    public ScriptedInput Click(Vector2 at)
    {
        pointer = at;
        return Then(r =>
        {
            r.MovePointer(at);
            r.PressPointer();
            r.ReleasePointer();
        });
    }

    public ScriptedInput Touch(int id, Vector2 at, TouchPhase phase) => Then(r => r.ReportTouch(id, at, phase));

    /// <summary>A finger down and up within one frame.</summary>
    public ScriptedInput TouchTap(int id, Vector2 at) => Then(r =>
    {
        r.ReportTouch(id, at, TouchPhase.Began);
        r.ReportTouch(id, at, TouchPhase.Ended);
    });

    public ScriptedInput HoldKey(Key key) => Then(r => r.PressKey(key));

    public ScriptedInput ReleaseKey(Key key) => Then(r => r.ReleaseKey(key));

    /// <summary>Down and up within one frame.</summary>
    public ScriptedInput TapKey(Key key) => Then(r =>
    {
        r.PressKey(key);
        r.ReleaseKey(key);
    });

    /// <summary>All of <paramref name="text"/> typed in one frame.</summary>
    public ScriptedInput Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Then(r => r.TypeText(text));
    }

    public ScriptedInput LeftStick(Vector2 value) => Then(r => r.SetLeftStick(value));
}
