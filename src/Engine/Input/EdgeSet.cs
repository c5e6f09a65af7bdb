namespace Gunwright.Engine.Input;

/// <summary>
/// Held, went-down and went-up flags for a set of buttons. A press and a release in one
/// frame leave both edges set, so a quick tap is never lost between two polls.
/// </summary>
internal sealed class EdgeSet
{
    private readonly bool[] held;
    private readonly bool[] down;
    private readonly bool[] up;
    private readonly bool[] repeat;

    public EdgeSet(int count)
    {
        held = new bool[count];
        down = new bool[count];
        up = new bool[count];
        repeat = new bool[count];
    }

    public int Count => held.Length;

    public bool Held(int i) => held[i];

    public bool Down(int i) => down[i];

    public bool Up(int i) => up[i];

    public bool Repeated(int i) => repeat[i];

    public bool AnyDown => Array.IndexOf(down, true) >= 0;

    public void Press(int i)
    {
        if (held[i]) return;
        held[i] = true;
        down[i] = true;
    }

    public void Release(int i)
    {
        if (!held[i]) return;
        held[i] = false;
        up[i] = true;
    }

    /// <summary>The system's key repeat while held: text fields act on it, gameplay does not.</summary>
    public void Repeat(int i)
    {
        if (held[i]) repeat[i] = true;
    }

    /// <summary>Sets the repeat flag as a recording had it, whatever is held now (it may have been let go later in the frame).</summary>
    public void MarkRepeated(int i) => repeat[i] = true;

    public void CopyFrom(EdgeSet other)
    {
        Array.Copy(other.held, held, held.Length);
        Array.Copy(other.down, down, down.Length);
        Array.Copy(other.up, up, up.Length);
        Array.Copy(other.repeat, repeat, repeat.Length);
    }

    /// <summary>What was held stays held; this frame's edges are forgotten.</summary>
    public void ClearEdges()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(repeat);
    }
}
