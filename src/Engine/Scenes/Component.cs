using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// A part of a scene object. Components of a template are plain data; they come alive
/// when their object is instantiated into a scene.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    // The object's transform, kept at hand: per-frame code asks every component for it, and
    // the drawing asks every renderer, one object fewer to fetch each time. An object's
    // transform is its own for its whole life; the transform itself is made before its object
    // holds it, so it finds itself through the object.
    private Transform? transform;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject
    {
        get => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set
        {
            sceneObject = value;
            transform = value?.Transform;
        }
    }

    internal bool IsAttached => sceneObject != null;

    public Transform Transform => transform ?? SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True once the component, or its object, has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The simulation the component lives in; only valid once it is in a scene.</summary>
    public Simulation Simulation =>
        SceneObject.Scene?.Simulation ?? throw new InvalidOperationException($"{Path} is not in a scene");

    /// <summary>Object path and component type, for log lines and errors.</summary>
    public string Path => sceneObject == null ? GetType().Name : $"{sceneObject.Path} ({GetType().Name})";

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => Path;
}
