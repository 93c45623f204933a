using System.Numerics;

namespace Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the 3D view, in screen space.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn like an overlay (no camera plane here).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the 3D world, sized by its own rect transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree: everything below it is laid out in its units and drawn with it. Switching the
/// component off hides (and stops the input of) everything under it. Canvases with a higher sorting order are drawn
/// over lower ones; a canvas below another canvas belongs to that one's drawing.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Overlay, camera or world placement.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Drawing order among root canvases, lower first.</summary>
    public int sortingOrder;

    /// <summary>Whether no canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null)
                    return false;
            return true;
        }
    }

    /// <summary>The topmost canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c)
                    root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit on a screen of <paramref name="screenSize"/> pixels (the root's scaler decides).</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        var root = RootCanvas;
        if (root.renderMode == RenderMode.WorldSpace)
            return 1f;
        var scaler = root.GameObject.GetComponent<CanvasScaler>();
        return scaler is not null && scaler.Enabled ? scaler.GetScaleFactor(screenSize) : 1f;
    }

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => GetScaleFactor(Input.ScreenSize);

    /// <summary>The size of the root canvas in its units on a screen of <paramref name="screenSize"/> pixels.</summary>
    public Vector2 GetCanvasSize(Vector2 screenSize)
    {
        var root = RootCanvas;
        if (root.renderMode == RenderMode.WorldSpace)
            return root.GameObject.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero;
        return screenSize / GetScaleFactor(screenSize);
    }

    protected internal override void OnEnable() => UiSystem.Require().Register(this);

    protected internal override void OnDisable() => UiSystem.Current?.Unregister(this);
}
