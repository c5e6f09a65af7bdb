using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>Runs <see cref="OnPointerDown"/> the moment a pointer goes down over its object, without waiting for the release.</summary>
public sealed class PointerDownTrigger : Behaviour, IPointerDownHandler
{
    public UiPointerEvent OnPointerDown = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown.Invoke(eventData, this);
}
