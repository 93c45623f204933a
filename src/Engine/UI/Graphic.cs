namespace Engine.UI;

/// <summary>Something drawn on a canvas: an image or a text. The pointer hits it when it is a raycast target.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour, alpha included.</summary>
    public Color color = Color.White;

    /// <summary>Whether the pointer stops here (false: it passes through to what lies below).</summary>
    public bool raycastTarget = true;

    /// <summary>The selectable that tints this graphic by its state, set while that selectable is enabled.</summary>
    internal Selectable? TintOwner;

    private object? _rendererData;

    /// <summary>The drawing layer's cached data for this graphic (measured text), or null.</summary>
    /// <remarks>Methods rather than a property, so that loaders and cloners that copy settable members leave it alone.</remarks>
    public object? GetRendererData() => _rendererData;

    /// <summary>Keeps the drawing layer's cached data for this graphic.</summary>
    public void SetRendererData(object? data) => _rendererData = data;

    /// <summary>The state tint of the button, field or dropdown that drives this graphic; white when none.</summary>
    public Color TintColor
    {
        get
        {
            var owner = TintOwner;
            if (owner is null || owner.DestroyedFlag || !ReferenceEquals(owner.targetGraphic, this) || !owner.IsActiveAndEnabled)
                return Color.White;
            return owner.CurrentTint;
        }
    }

    /// <summary>The colour to draw with: own colour times state tint, alpha times the groups' alpha.</summary>
    public Color GetDrawColor(float groupAlpha)
    {
        var t = TintColor;
        return new Color(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A * groupAlpha);
    }

    /// <summary>The rect transform beside this graphic, or null.</summary>
    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
}
