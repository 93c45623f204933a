/*
 * Assembles canvases, images, texts and buttons from plain game objects, so that the mediation
 * screens need only give anchors, offsets and sizes. Canvas makes a root, Element and Cover place
 * children in it, and Paint and Label add what is seen; Button and HouseAd combine these. The
 * class keeps no state beyond its colours, and every builder attaches its object to the parent at
 * once, so the order of calls is the order of siblings.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vendors.Mediation;

/// <summary>Small builders for the stand-in's screens, in canvas units of a 1080x1920 reference (y up).</summary>
internal static class UiParts
{
    /// <summary>
    /// The window tests find parts of the screens by colour ranges, so a changed shade must stay
    /// inside them: Pink is about (255, 46, 99) in bytes, and the tests want red above 220, green
    /// below 90 and blue between 70 and 140.
    /// </summary>
    public static readonly Color Ink = new(0.078f, 0.043f, 0.18f);
    public static readonly Color Pink = new(1f, 0.18f, 0.39f);
    public static readonly Color Cyan = new(0.03f, 0.85f, 0.84f);
    public static readonly Color Paper = new(0.97f, 0.97f, 0.99f);

    public static GameObject Canvas(string name, Transform parent, int sortingOrder)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        // Weighs width and height evenly. In a 540x960 window both ratios are one half, so a
        // 1000x160 element takes 500x80 pixels.
        scaler.matchWidthOrHeight = 0.5f;
        return go;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent, its pivot there too.</summary>
    public static GameObject Element(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point, sizeDelta is the real size, and the position runs from
        // the parent's point to the same point of the element. Anchor (1, 1) with (-40, -40) puts
        // the top right corner 40 units in from both edges.
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>An element covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static GameObject Cover(string name, GameObject parent, float inset = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        // With stretched anchors the size is relative to the parent, so the inset comes off twice
        // per axis: an inset of 10 in a 900x1400 card gives 880x1380.
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return go;
    }

    /// <summary>A frame of <paramref name="width"/> canvas units along the inside of <paramref name="parent"/>'s edges.</summary>
    public static void Edges(GameObject parent, float width, Color color)
    {
        // Each strip stretches along its edge, where a size of 0 means the parent's full length,
        // and its pivot on that edge makes it grow inwards. The strips overlap at the corners,
        // which would show with a translucent colour.
        Strip("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, width));
        Strip("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, width));
        Strip("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(width, 0));
        Strip("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(width, 0));

        void Strip(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta) = (min, max, pivot, Vector2.Zero, size);
            Paint(go, color);
        }
    }

    /// <summary>
    /// Pointer catching is off by default, so decoration does not take clicks meant for a button
    /// beneath it.
    /// </summary>
    public static Image Paint(GameObject go, Color color, bool catchesPointer = false, float cornerRadius = 0f)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = catchesPointer;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>
    /// Puts the text on its own child covering the parent, so alignment works within the parent's
    /// whole area.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Cover(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.raycastTarget = false;
        // Markup in the text is shown as written, which keeps keys and states in the debugger
        // literal.
        t.richText = false;
        return t;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color fill, Color ink, Action onClick)
    {
        var go = Element(name, parent, anchor, position, size);
        // Corner and caption scale with the height: 120 units give a radius of 36 and a font size
        // of 54.
        var img = Paint(go, fill, catchesPointer: true, cornerRadius: size.Y * 0.3f);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label(go, "Caption", caption, size.Y * 0.45f, ink, bold: true);
        return b;
    }

    /// <summary>The house advertisement's artwork: the game's name, its beam and a line of text, filling <paramref name="parent"/>.</summary>
    public static void HouseAd(GameObject parent, float titleSize, string line)
    {
        // Comes first so that the beam and the texts, being later siblings, are drawn over it.
        Paint(Cover("Backdrop", parent), Ink);
        // All measures scale with the title size. At 120 the beam is 660x14.4, and its radius of
        // 7.2 is half that height, which rounds the ends fully.
        var beam = Element("Beam", parent, new Vector2(0.5f, 0.5f), new Vector2(0, -titleSize * 0.15f), new Vector2(titleSize * 5.5f, titleSize * 0.12f));
        Paint(beam, Pink, cornerRadius: titleSize * 0.06f);
        var title = Element("Title", parent, new Vector2(0.5f, 0.5f), new Vector2(0, titleSize * 0.55f), new Vector2(titleSize * 8f, titleSize * 1.3f));
        Label(title, "Text", "Laser Runner", titleSize, Color.White, bold: true);
        var tag = Element("Line", parent, new Vector2(0.5f, 0.5f), new Vector2(0, -titleSize * 0.8f), new Vector2(titleSize * 9f, titleSize * 0.9f));
        Label(tag, "Text", line, titleSize * 0.45f, Cyan, bold: true);
    }
}
