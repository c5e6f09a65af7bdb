using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>The HUD's pointer layer: makes, removes and clears the screen-edge pointers.</summary>
public sealed class WindowsPointer : Behaviour
{
    /// <summary>The widget every new pointer copies; its root carries the <see cref="Pointer"/>.</summary>
    public Template? pointerTemplate;

    /// <summary>The pointers made and not yet removed, in creation order.</summary>
    [NonSerialized] public List<Pointer> ListPointers = [];

    /// <summary>A new, inactive pointer on this layer, at the layer's origin and the template's scale.</summary>
    public Pointer SpawnPointers()
    {
        var template = this.Require(pointerTemplate, nameof(pointerTemplate));
        var made = Instantiate(template, SceneObject.Transform);
        var pointer = made.GetComponent<Pointer>();
        if (pointer == null)
        {
            Destroy(made);
            throw new InvalidOperationException($"{Path}: pointerTemplate {template.Name} has no Pointer on its root");
        }
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalScale = template.Root.Transform.LocalScale;
        ListPointers.Add(pointer);
        return pointer;
    }

    /// <summary>Takes that one pointer off the layer; the others keep their order.</summary>
    public void RemovePointer(Pointer pointer)
    {
        ListPointers.Remove(pointer);
        if (!pointer.Live()) return;
        pointer.DeactivatePointer();
        Destroy(pointer.SceneObject);
    }

    /// <summary>Every pointer goes; entries whose widget is already gone are passed over.</summary>
    public void DestroyEnemyPointers()
    {
        foreach (var pointer in ListPointers)
        {
            if (!pointer.Live()) continue;
            pointer.DeactivatePointer();
            Destroy(pointer.SceneObject);
        }
        ListPointers.Clear();
    }
}
