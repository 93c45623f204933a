using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Runner;

/// <summary>Scrolls the walkway's main texture backwards at <see cref="speed"/> per second, on its own material copy.</summary>
public sealed class SideWalkBehavior : Behaviour
{
    public float speed;
    /// <summary>Seconds of scrolling so far, times the speed; never reset.</summary>
    public float timer { get; private set; }

    private Material? _material;

    protected override void Start()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh == null)
            Debug.LogError($"SideWalkBehavior on '{GameObject.Name}' needs a MeshRenderer on the same object.", this);
        else
            _material = mesh.material;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime * speed;
        _material?.SetTextureOffset("_MainTex", new Vector2(0f, -timer));
    }
}
