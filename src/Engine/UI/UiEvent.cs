using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// An event of a control: the persistent calls authored in the scene, then the
/// listeners code added, in the order they were added. A listener may add or remove
/// listeners while the event runs; the change counts from the next time.
/// </summary>
public abstract class UiEventBase
{
    // The owner (the control, or a description) names the event in errors; it is only turned into text then.

    public List<PersistentCall> Calls = new();

    /// <summary>Binds every persistent call now, so a misspelt method fails when the scene loads.</summary>
    public void Validate(string owner)
    {
        foreach (var call in Calls) BindCall(call, owner);
    }

    private protected abstract void BindCall(PersistentCall call, object owner);

    private protected void RunCalls<TValue>(TValue value, object owner)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (!call.Target.Live()) continue;
            switch (call.Bind<TValue>(owner))
            {
                case Action action:
                    action();
                    break;
                case Action<TValue> withValue:
                    withValue(value);
                    break;
            }
        }
    }
}

/// <summary>An event without a value: a button's click.</summary>
public sealed class UiEvent : UiEventBase
{
    [NonSerialized] private readonly List<Action> listeners = new();
    [NonSerialized] private Action[] running = [];
    [NonSerialized] private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action listener) => changed |= listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke() => Invoke("event");

    internal void Invoke(object owner)
    {
        RunCalls(default(NoValue), owner);
        if (changed)
        {
            running = listeners.ToArray();
            changed = false;
        }
        foreach (var listener in running) listener();
    }

    private protected override void BindCall(PersistentCall call, object owner) => call.Bind<NoValue>(owner);
}

/// <summary>An event that hands its listeners a value.</summary>
public abstract class UiEvent<T> : UiEventBase
{
    [NonSerialized] private readonly List<Action<T>> listeners = new();
    [NonSerialized] private Action<T>[] running = [];
    [NonSerialized] private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<T> listener) => changed |= listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T value) => Invoke(value, "event");

    internal void Invoke(T value, object owner)
    {
        RunCalls(value, owner);
        if (changed)
        {
            running = listeners.ToArray();
            changed = false;
        }
        foreach (var listener in running) listener(value);
    }

    private protected override void BindCall(PersistentCall call, object owner) => call.Bind<T>(owner);
}

/// <summary>An event carrying a text: an input field's edits.</summary>
public sealed class UiTextEvent : UiEvent<string>;

/// <summary>An event carrying the pointer that caused it.</summary>
public sealed class UiPointerEvent : UiEvent<PointerEventData>;
