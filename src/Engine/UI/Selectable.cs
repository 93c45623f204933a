namespace Engine.UI;

/// <summary>The state colours of a selectable; they multiply the target graphic's own colour.</summary>
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9607843f, 0.9607843f, 0.9607843f);
    public Color pressedColor = new(0.78431374f, 0.78431374f, 0.78431374f);
    public Color selectedColor = new(0.9607843f, 0.9607843f, 0.9607843f);
    public Color disabledColor = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);
    public float colorMultiplier = 1f;
    public float fadeDuration = 0.1f;
}

/// <summary>
/// Base of the elements the player operates (button, input field, dropdown): an interactable switch, a state tint on
/// a target graphic, and selection by the event system when pressed.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How a selectable shows its state on its target graphic.</summary>
    public enum Transition
    {
        None,

        /// <summary>The target graphic is tinted by the state's colour.</summary>
        ColorTint,
    }

    /// <summary>When false the element ignores the pointer and shows its disabled colour.</summary>
    public bool interactable = true;

    /// <summary>The graphic tinted by the state; the graphic on the same object when left empty.</summary>
    public Graphic? targetGraphic;

    public Transition transition = Transition.ColorTint;

    public ColorBlock colors = new();

    /// <summary>Pressed and not yet released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>The tint of the current state (white without a colour transition).</summary>
    public Color CurrentTint
    {
        get
        {
            if (transition != Transition.ColorTint || colors is null)
                return Color.White;
            var c = !IsInteractable() ? colors.disabledColor : IsPressed ? colors.pressedColor : colors.normalColor;
            var m = colors.colorMultiplier;
            return new Color(Math.Min(c.R * m, 1f), Math.Min(c.G * m, 1f), Math.Min(c.B * m, 1f), Math.Min(c.A * m, 1f));
        }
    }

    /// <summary>Whether the event system has this element selected.</summary>
    public bool IsSelected => ReferenceEquals(UiSystem.Current?.Selected, this);

    /// <summary>Makes this the selected element.</summary>
    public void Select() => UiSystem.Require().SetSelected(this);

    protected internal override void Awake()
    {
        if (targetGraphic is null)
            targetGraphic = GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        UiSystem.Require().Register(this);
        LinkTint();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        var ui = UiSystem.Current;
        if (ui is null)
            return;
        if (ReferenceEquals(ui.Selected, this))
            ui.SetSelected(null);
        ui.Unregister(this);
    }

    internal void LinkTint()
    {
        if (targetGraphic is not null)
            targetGraphic.TintOwner = this;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            UiSystem.Require().SetSelected(this);
        IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    /// <summary>Became the selected element.</summary>
    internal virtual void OnSelected() { }

    /// <summary>Stopped being the selected element.</summary>
    internal virtual void OnDeselected() { }
}
