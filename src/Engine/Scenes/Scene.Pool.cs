using System.Numerics;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// The pooled half of the scene: copies of a template that come back after their
/// destruction as the template's next copy, instead of being made anew. A pooled copy
/// lives and dies as any other (its destruction takes effect at the end of the frame,
/// with its disable and destroy steps, and it tests as destroyed from then on); once
/// gone it lies outside the scene, in no object's children, until it is taken again.
/// It comes back only when its tree still has the template's shape, and then as a fresh
/// copy would (see <see cref="ObjectReuse"/>), with a higher <see cref="SceneObject.Generation"/>.
/// </summary>
public sealed partial class Scene
{
    /// <summary>Copies kept at most per template; past that, destroyed ones are let go.</summary>
    public const int PooledPerTemplate = 256;

    private readonly Dictionary<SceneObject, Stack<SceneObject>> pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A copy of the template with its root at a world position and rotation, as
    /// <see cref="Instantiate(Template, Vector3, Quaternion, Transform?)"/> makes, taken from the
    /// copies of it destroyed before when there are any.
    /// </summary>
    public SceneObject InstantiatePooled(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiatePooled(template.Root, position, rotation, parent);

    /// <summary>The same for a component on the root of a template's tree: the copy's matching component.</summary>
    public T InstantiatePooled<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        var root = original.SceneObject;
        int index = root.Components.IndexOf(original);
        if (index < 0 || root.Parent != null)
            throw new InvalidOperationException($"{original.Path}: only a component on the root of a template's tree is copied from a pool");
        return (T)InstantiatePooled(root, position, rotation, parent).Components[index];
    }

    /// <summary>Destroyed copies of the template waiting to be taken again.</summary>
    public int PooledCount(Template template) => pools.TryGetValue(template.Root, out var kept) ? kept.Count : 0;

    private SceneObject InstantiatePooled(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (original.Scene != null)
            throw new InvalidOperationException($"{original.Path} is live; only the dormant tree of a template is copied from a pool");
        var copy = TakeParked(original);
        if (copy != null) ObjectReuse.Refresh(original, copy);
        else
        {
            copy = ObjectCloner.Clone(original);
            copy.PooledFrom = original;
        }
        Place(copy, parent, position, rotation);
        return copy;
    }

    // Its shape is asked again: code that kept a reference may have added to it since it went.
    private SceneObject? TakeParked(SceneObject original)
    {
        if (!pools.TryGetValue(original, out var kept)) return null;
        while (kept.Count > 0)
        {
            var copy = kept.Pop();
            if (ObjectReuse.SameShape(original, copy)) return copy;
        }
        return null;
    }

    /// <summary>Keeps a pooled copy destroyed just now for its template's next copy, when it can serve as one.</summary>
    private void Park(SceneObject o)
    {
        if (o.PooledFrom is not { } original || !ObjectReuse.SameShape(original, o)) return;
        if (!pools.TryGetValue(original, out var kept)) pools[original] = kept = new Stack<SceneObject>();
        if (kept.Count < PooledPerTemplate) kept.Push(o);
    }
}
