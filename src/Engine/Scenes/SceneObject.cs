namespace Gunwright.Engine.Scenes;

/// <summary>
/// A named object in a scene (or, before instantiation, in a template): a transform,
/// a layer, an active switch and an ordered list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private int layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform { SceneObject = this };
    }

    public string Name { get; set; }

    /// <summary>Physics layer index, 0..31. Queries read it when they run.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene it lives in; none for an object of a template.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Grows each time the object comes back from its pool (see
    /// <see cref="Scene.InstantiatePooled(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>): code that keeps a reference past the object's
    /// destruction tells this life from an earlier one by it.
    /// </summary>
    public int Generation { get; internal set; }

    /// <summary>
    /// Canvases switched on on this object: every world canvas asks each of its ancestors
    /// whether it holds a canvas every frame, and most hold none.
    /// </summary>
    internal int LiveCanvases;

    /// <summary>The template tree a pooled copy was made from: its destruction parks it for that template's next copy.</summary>
    internal SceneObject? PooledFrom;

    public ListView<Component> Components => new(components);

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        HierarchyChanged(wasActive);
    }

    /// <summary>Sets the active switch without lifecycle effects, while building a template.</summary>
    internal void SetActiveRaw(bool value)
    {
        activeSelf = value;
        RecomputeActiveRaw();
    }

    /// <summary>A destroyed copy made a live one again, with the name, layer and switch of <paramref name="original"/>; see <see cref="ObjectReuse"/>.</summary>
    internal void Revive(SceneObject original)
    {
        Name = original.Name;
        layer = original.layer;
        activeSelf = original.activeSelf;
        IsDestroyed = false;
        IsDestroyPending = false;
        Generation++;
    }

    internal void RecomputeActiveRaw()
    {
        activeInHierarchy = activeSelf && (Parent?.activeInHierarchy ?? true);
        foreach (var child in Transform.Children) child.SceneObject.RecomputeActiveRaw();
    }

    internal void HierarchyChanged(bool wasActive)
    {
        RecomputeActiveRaw();
        if (Scene != null && wasActive != activeInHierarchy) Scene.ActivationChanged(this, activeInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component made elsewhere; in a live active object it wakes at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("the component already belongs to an object");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.SceneObject = this;
        components.Add(component);
        if (Scene != null && component is Behaviour behaviour) Scene.ComponentAdded(behaviour);
    }

    internal void AddComponentRaw(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        if (Transform is T t) return t;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T c && !components[i].IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T c && !components[i].IsDestroyed) results.Add(c);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component or the first found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The descendant at a relative path of names ("Body/Gun"); null when absent.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.Transform.Children)
                if (child.SceneObject.Name == part)
                {
                    next = child.SceneObject;
                    break;
                }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public override string ToString() => Path;
}
