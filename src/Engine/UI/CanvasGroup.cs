namespace Engine.UI;

/// <summary>Fades, locks or lets clicks through a whole subtree of interface elements.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of everything below.</summary>
    public float alpha = 1f;

    /// <summary>When false, the buttons, fields and dropdowns below do not respond.</summary>
    public bool interactable = true;

    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When true, the groups above this one have no effect here.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups at and above <paramref name="go"/> let its elements respond.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.DestroyedFlag)
                    continue;
                if (!g.interactable)
                    return false;
                if (g.ignoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}
