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

    private ref int SlotOf(Behaviour behaviour)
    {
        switch (slot)
        {
            case StepHooks.Update:
                return ref behaviour.UpdateSlot;
            case StepHooks.FixedUpdate:
                return ref behaviour.FixedUpdateSlot;
            default:
                return ref behaviour.LateUpdateSlot;
        }
    }

    public void Add(Behaviour behaviour)
    {
        ref int at = ref SlotOf(behaviour);
        if (at >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = behaviour;
        at = Count;
        Count++;
    }

    public void Remove(Behaviour behaviour)
    {
        ref int at = ref SlotOf(behaviour);
        if (at < 0) return;
        items[at] = null;
        at = -1;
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
            SlotOf(b) = write;
            write++;
        }
        Array.Clear(items, write, Count - write);
        Count = write;
        hasHoles = false;
    }
}
