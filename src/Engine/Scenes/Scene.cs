using System.Numerics;
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// The live objects of one simulation and the bookkeeping of their lifecycle (see
/// <see cref="Behaviour"/> for the order of calls).
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly BehaviourList updates = new(StepHooks.Update);
    private readonly BehaviourList fixedUpdates = new(StepHooks.FixedUpdate);
    private readonly BehaviourList lateUpdates = new(StepHooks.LateUpdate);
    private readonly List<Behaviour> startQueue = new();
    private readonly Queue<object> destroyQueue = new();
    // With the generation of the target's object when asked: a pooled object that came back
    // since is a new life, which the old life's delayed destruction must not reach.
    private readonly List<(object Target, int Generation, double DueTime)> delayedDestroys = new();

    internal Scene(Simulation simulation) => Simulation = simulation;

    public Simulation Simulation { get; }

    public ListView<SceneObject> Roots => new(roots);

    /// <summary>Objects in the scene now, counted through the hierarchy.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var root in roots) n += CountTree(root);
            return n;
        }
    }

    private static int CountTree(SceneObject o)
    {
        int n = 1;
        foreach (var child in o.Transform.Children) n += CountTree(child.SceneObject);
        return n;
    }

    /// <summary>A new empty live object.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        Adopt(obj, parent);
        return obj;
    }

    /// <summary>A copy of the template, its root placed by the template's own local values under the parent.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        InstantiateCopy(template.Root, parent, null, null);

    /// <summary>A copy of the template with its root at a world position and rotation.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCopy(template.Root, parent, position, rotation);

    /// <summary>A copy of an object (live or of a template) and everything below it.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        InstantiateCopy(original, parent, null, null);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCopy(original, parent, position, rotation);

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        var copy = ObjectCloner.Clone(original.SceneObject, original, out var made);
        Place(copy, parent, position, rotation);
        return (T)made!;
    }

    private SceneObject InstantiateCopy(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var copy = ObjectCloner.Clone(original);
        Place(copy, parent, position, rotation);
        return copy;
    }

    private void Place(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent != null) parent.AttachChildRaw(copy.Transform);
        if (position is Vector3 p) copy.Transform.Position = p;
        if (rotation is Quaternion r) copy.Transform.Rotation = r;
        Enter(copy);
    }

    /// <summary>Brings a tree that belongs to no scene into this one, without copying it.</summary>
    public void Adopt(SceneObject root, Transform? parent = null)
    {
        if (root.Scene != null) throw new InvalidOperationException($"{root.Path} is already in a scene");
        if (root.Parent != null) throw new InvalidOperationException($"{root.Path} is not the root of its tree");
        if (parent != null) parent.AttachChildRaw(root.Transform);
        Enter(root);
    }

    private void Enter(SceneObject root)
    {
        var parent = root.Transform.Parent;
        if (parent != null && parent.SceneObject.Scene != this)
            throw new InvalidOperationException($"the parent {parent.SceneObject.Path} is not in this scene");
        SetScene(root);
        root.RecomputeActiveRaw();
        if (parent == null) roots.Add(root);
        using var scope = Simulation.MakeCurrent();
        Wake(root);
    }

    private void SetScene(SceneObject o)
    {
        o.Scene = this;
        foreach (var child in o.Transform.Children) SetScene(child.SceneObject);
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Removes the object and its children at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.IsDestroyed) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((target, target.Generation, Simulation.Time.Now + delay));
            return;
        }
        if (target.IsDestroyPending) return;
        MarkPending(target);
        destroyQueue.Enqueue(target);
    }

    /// <summary>Removes one component at the end of this frame, or after a delay.</summary>
    public void Destroy(Component target, float delay = 0f)
    {
        if (target is Transform) throw new InvalidOperationException("a transform goes with its object; destroy the object");
        if (target.IsDestroyed) return;
        if (delay > 0f) delayedDestroys.Add((target, target.SceneObject.Generation, Simulation.Time.Now + delay));
        else destroyQueue.Enqueue(target);
    }

    private static void MarkPending(SceneObject o)
    {
        o.IsDestroyPending = true;
        foreach (var child in o.Transform.Children) MarkPending(child.SceneObject);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in roots) root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The object at a path of names from a root ("HUD/Coins"); null when absent.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != rootName) continue;
            var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

}
