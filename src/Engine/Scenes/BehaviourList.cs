namespace Gunwright.Engine.Scenes;

/// <summary>
/// Behaviours that take one kind of step, in the order they were switched on. Removal
/// leaves a hole so that a pass in progress is never disturbed; holes close at the end
/// of the frame.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int slot;
    private Behaviour?[] items = new Behaviour?[64];
    private bool hasHoles;

    public BehaviourList(int slot) => this.slot = slot;

    public int Count { get; private set; }

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.ListSlots[slot] >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = behaviour;
        behaviour.ListSlots[slot] = Count;
        Count++;
    }

    public void Remove(Behaviour behaviour)
    {
        int index = behaviour.ListSlots[slot];
        if (index < 0) return;
        items[index] = null;
        behaviour.ListSlots[slot] = -1;
        hasHoles = true;
    }

    public void Compact()
    {
        if (!hasHoles) return;
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            var b = items[read];
            if (b == null) continue;
            items[write] = b;
            b.ListSlots[slot] = write;
            write++;
        }
        Array.Clear(items, write, Count - write);
        Count = write;
        hasHoles = false;
    }
}
