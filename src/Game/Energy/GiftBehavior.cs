using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Energy;

/// <summary>
/// A gift box: beam calls grow it, bulge its mesh and fill its bar; at 0.98 of the bar it bursts and throws out
/// its pieces (every child but the last two), which then fly to the laser-gun bar on their own.
/// </summary>
public sealed class GiftBehavior : Behaviour
{
    public const float BurstFill = 0.98f;

    [Required]
    public Image? fillImage;
    [Required]
    public GameObject? particle;

    /// <summary>The box's own skinned mesh, taken when it starts; blend shape 0 follows the bar one call behind.</summary>
    public SkinnedMeshRenderer? skinnedMesh { get; private set; }

    protected override void Start()
    {
        skinnedMesh = EnergyParts.Need<SkinnedMeshRenderer>(this, GameObject);
        SceneRefs.Check(this, (fillImage, nameof(fillImage)), (particle, nameof(particle)));
    }

    /// <summary>One beam call.</summary>
    public void ScalePacket(float damage)
    {
        var t = Transform;
        t.LocalScale += new Vector3(damage * 0.00002f);
        if (fillImage == null)
            return;
        // The bar's fill before this call's step.
        skinnedMesh?.SetBlendShapeWeight(0, fillImage.fillAmount * 100f);
        fillImage.fillAmount += damage * 0.002f;
        if (EnergyParts.BarRoot(fillImage) is { } bar)
            bar.Transform.Position += new Vector3(0f, damage * 0.0001f, 0f);
        if (fillImage.fillAmount >= BurstFill)
            BoomPacket();
    }

    /// <summary>The burst: shape off, pieces out with random pushes, effect on, box and bar hidden.</summary>
    public void BoomPacket()
    {
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        var t = Transform;
        for (int i = 0; i < t.ChildCount - 2; i++)
        {
            var piece = t.GetChild(i).GameObject;
            piece.SetActive(true);
            // Drawn for every piece, body or not, so each piece keeps its draws.
            var a = Rand.Range(50, 70);
            var b = Rand.Range(70, 150);
            var c = Rand.Range(-30, 30);
            var body = EnergyParts.Need<Rigidbody>(this, piece);
            body?.AddForce(Vector3.UnitY * a + Vector3.UnitZ * b + Vector3.UnitX * c, ForceMode.Force);
        }
        if (particle != null)
            particle.SetActive(true);
        if (skinnedMesh != null)
            skinnedMesh.Enabled = false;
        EnergyParts.BarRoot(fillImage)?.SetActive(false);
    }
}
