namespace Engine.UI;

/// <summary>An image: a sprite (or plain white) in a colour, whole or partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>How the image covers its rectangle.</summary>
    public enum Type
    {
        /// <summary>Stretched over the rectangle.</summary>
        Simple,

        /// <summary>Drawn like <see cref="Simple"/> (no border slicing here).</summary>
        Sliced,

        /// <summary>Drawn like <see cref="Simple"/> (no tiling here).</summary>
        Tiled,

        /// <summary>Only the part given by <see cref="Image.fillAmount"/> is drawn.</summary>
        Filled,
    }

    /// <summary>The direction a filled image grows in.</summary>
    public enum FillMethod
    {
        Horizontal,
        Vertical,

        /// <summary>A full turn about the centre.</summary>
        Radial360,
    }

    /// <summary>The picture; null draws plain white.</summary>
    public Sprite? sprite;

    public Type type = Type.Simple;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Rounds the corners of a plain (sprite-less, unfilled) image by this radius in canvas units.</summary>
    public float cornerRadius;

    private float _fillAmount = 1f;

    /// <summary>The drawn fraction of a filled image, kept within 0 to 1 (NaN counts as 0).</summary>
    [Engine.Data.SerializeField]
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
