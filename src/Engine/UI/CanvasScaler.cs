using System.Numerics;

namespace Engine.UI;

/// <summary>Sets the scale of the canvas on its object from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the scale is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed <see cref="scaleFactor"/>.</summary>
        ConstantPixelSize,

        /// <summary>From the screen size against <see cref="referenceResolution"/>.</summary>
        ScaleWithScreenSize,
    }

    /// <summary>How width and height are weighed when the screen's aspect differs from the reference.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend of the width and height ratios by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,

        /// <summary>The smaller ratio: the whole reference fits on screen.</summary>
        Expand,

        /// <summary>The larger ratio: the reference fills the screen.</summary>
        Shrink,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The scale in constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>The screen size the layout was made for.</summary>
    public Vector2 referenceResolution = new(1080, 1920);

    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height; clamped to that range.</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit on a screen of <paramref name="screenSize"/> pixels.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
            return scaleFactor > 0f ? scaleFactor : 1f;
        // A minimised window or a broken reference would divide by zero further on.
        if (screenSize.X <= 0f || screenSize.Y <= 0f || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            return 1f;
        float rw = screenSize.X / referenceResolution.X, rh = screenSize.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }
}
