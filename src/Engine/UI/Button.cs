namespace Gunwright.Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when it is pressed and released over itself.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    /// <summary>Backing out of its screen (Escape, the gamepad's B) presses it.</summary>
    public bool IsCancel;

    /// <summary>A key that presses it while it can take the focus; that key then moves no focus.</summary>
    public Input.Key Shortcut = Input.Key.None;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable) Click();
    }

    /// <summary>Runs the click as if the player had clicked; does nothing while not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        OnClick.Invoke(this);
    }
}
