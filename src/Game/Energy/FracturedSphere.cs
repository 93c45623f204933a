using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Energy;

/// <summary>
/// A sphere: beam calls swell it and fill its bar by a fixed step per call; when its x scale reaches
/// <see cref="targetScale"/> it shatters into <see cref="fracturedObject"/> with an explosion behind and above it.
/// The bar and the shatter are independent: the bar may be full early or short of full at the shatter.
/// </summary>
public sealed class FracturedSphere : Behaviour
{
    [Required]
    public GameObject? fracturedObject;
    public float scaleSpeed;
    public float targetScale;
    public float radius;
    public float power;
    [Required]
    public Image? fillImage;

    /// <summary>Bar step per call, from the scale still to grow when the sphere starts.</summary>
    public float increaseSpeed { get; private set; }

    protected override void Start()
    {
        increaseSpeed = 1f / ((targetScale - Transform.LocalScale.X) * 100f);
        SceneRefs.Check(this, (fracturedObject, nameof(fracturedObject)), (fillImage, nameof(fillImage)));
    }

    /// <summary>One beam call.</summary>
    public void SetScale(float damage)
    {
        var t = Transform;
        t.LocalScale += new Vector3(damage * scaleSpeed);
        if (fillImage != null)
            fillImage.fillAmount += increaseSpeed;
        if (t.LocalScale.X >= targetScale)
            Shatter();
    }

    private void Shatter()
    {
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null)
            mesh.Enabled = false;
        if (fracturedObject != null)
        {
            fracturedObject.SetActive(true);
            // By index: a foreach over the read-only child list boxes its enumerator.
            var pieces = fracturedObject.Transform;
            for (int i = 0; i < pieces.ChildCount; i++)
                if (EnergyParts.Need<Rigidbody>(this, pieces.GetChild(i).GameObject) is { } body)
                    body.isKinematic = false;
        }
        Explode();
        EnergyParts.BarRoot(fillImage)?.SetActive(false);
    }

    /// <summary>The explosion: centre 1.5 behind and 1 above the sphere, upward modifier 3.</summary>
    public void Explode()
    {
        var centre = Transform.Position + Vector3.UnitZ * -1.5f + Vector3.UnitY;
        EnergyParts.Explode(centre, radius, power, 3f);
    }
}
