using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Services;

/// <summary>One thing the player is told on screen, e.g. that progress is not being saved.</summary>
public sealed record Notice(string Key, string Text);

/// <summary>
/// What the game has to tell the player that no screen of its own shows: each notice once,
/// in the order posted. Any thread may post (a save's disk sync runs on its own); the HUD
/// reads <see cref="Shown"/> on the game thread, where the frame's end takes the posts in.
/// </summary>
public sealed class Notices : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Notices;

    private readonly object gate = new();
    private readonly HashSet<string> keys = new(StringComparer.Ordinal);
    private readonly List<Notice> pending = new();
    private readonly List<Notice> shown = new();

    public static Notices For(Simulation simulation) =>
        simulation.GetSystem<Notices>() ?? simulation.AddSystem(new Notices());

    /// <summary>Every notice taken in so far, oldest first.</summary>
    public IReadOnlyList<Notice> Shown => shown;

    /// <summary>Raised on the game thread as each notice is taken in.</summary>
    public event Action<Notice>? Posted;

    /// <summary>Queues <paramref name="text"/> unless a notice of <paramref name="key"/> was posted before; true when it is new.</summary>
    public bool Post(string key, string text)
    {
        lock (gate)
        {
            if (!keys.Add(key)) return false;
            pending.Add(new Notice(key, text));
            return true;
        }
    }

    public bool WasPosted(string key)
    {
        lock (gate) return keys.Contains(key);
    }

    public override void EndFrame() => TakeIn();

    /// <summary>Moves what was posted since the last frame into <see cref="Shown"/>.</summary>
    public void TakeIn()
    {
        Notice[] batch;
        lock (gate)
        {
            if (pending.Count == 0) return;
            batch = [.. pending];
            pending.Clear();
        }
        foreach (var notice in batch)
        {
            shown.Add(notice);
            Posted?.Invoke(notice);
        }
    }
}
