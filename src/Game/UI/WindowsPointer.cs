using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>The HUD's pointer layer: makes, removes and clears the screen-edge pointers.</summary>
public sealed class WindowsPointer : Behaviour
{
    /// <summary>The widget every new pointer copies.</summary>
    public Template? pointerTemplate;

    /// <summary>The pointers made and not yet removed, in creation order.</summary>
    [NonSerialized] public List<Pointer> ListPointers = [];

    public Pointer SpawnPointers()
    {
        var template = this.Require(pointerTemplate, nameof(pointerTemplate));
        var made = Instantiate(template, SceneObject.Transform);
        var pointer = made.GetComponent<Pointer>()
            ?? throw new InvalidOperationException($"{Path}: pointerTemplate has no Pointer on its root");
        ListPointers.Add(pointer);
        return pointer;
    }

    public void RemovePointer(Pointer pointer)
    {
        pointer.DeactivatePointer();
        ListPointers.Remove(pointer);
        Destroy(pointer.SceneObject);
    }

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
