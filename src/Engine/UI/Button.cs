namespace Engine.UI;

/// <summary>
/// A button: a press and a release over it, while it is active and interactable, raise <see cref="onClick"/>
/// (calls bound in scene data first, then listeners added by code). Releasing elsewhere cancels.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised by a click.</summary>
    public GameEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        onClick.Invoke();
    }
}
