using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>A screen of the HUD that opens and closes by showing and hiding its own object.</summary>
public class UIScreen : Behaviour
{
    /// <summary>Whether the screen is up.</summary>
    public virtual bool IsOpen => SceneObject.ActiveInHierarchy;

    public virtual void Open() => SceneObject.SetActive(true);

    public virtual void Close() => SceneObject.SetActive(false);

    /// <summary>Has <paramref name="action"/> run the moment a pointer goes down on the button, before any release.</summary>
    protected void AddPointerDownTrigger(Button button, Action<PointerEventData> action)
    {
        var trigger = button.SceneObject.AddComponent<PointerDownTrigger>();
        trigger.OnPointerDown.AddListener(action);
    }
}
