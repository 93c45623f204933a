using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;

namespace Game.Runner;

/// <summary>
/// A wooden barrier locking a laser gate: beam calls swell it and empty its bar; once its total passes
/// <see cref="destroyValue"/> it flies apart, unlocks the gate and shrinks away.
/// </summary>
public sealed class WoodenGate : Behaviour
{
    public float destroyValue;
    [Required]
    public GameObject? destroyParticle;
    public GateBehavior? connectedGate;
    [Required]
    public Image? filledImage;

    /// <summary>Damage total so far, in units of damage × 0.005.</summary>
    public float value { get; private set; }

    protected override void Start()
    {
        SceneRefs.Check(this, (destroyParticle, nameof(destroyParticle)), (connectedGate, nameof(connectedGate)),
            (filledImage, nameof(filledImage)));
        SetGateShape(false);
    }

    /// <summary>One beam call; breaks the barrier on every call whose total exceeds <see cref="destroyValue"/>.</summary>
    public void SetWoodenGate(float damage)
    {
        value += (float)(damage * 0.005f);
        if (filledImage != null)
            filledImage.fillAmount += (float)(damage * -0.00222f);
        Transform.LocalScale += new Vector3((float)(damage * 0.0003f));
        if (value > destroyValue)
            BreakUp();
    }

    private void BreakUp()
    {
        if (filledImage != null && filledImage.Transform.Parent?.Parent is { } barRoot)
            barRoot.GameObject.SetActive(false);
        SetGateShape(true);
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        var t = Transform;
        for (int i = 0; i < t.ChildCount - 1; i++)
        {
            var body = t.GetChild(i).GameObject.GetComponent<Rigidbody>();
            // Drawn even for a piece without a body, so later pieces keep their draws.
            var a = Rand.Range(-100, 100);
            var b = Rand.Range(-70, 70);
            if (body == null)
                continue;
            body.isKinematic = false;
            // World axes whatever the barrier's turn: forward × a + right × b + up × −40.
            body.AddForce(new Vector3(b, -40f, a), ForceMode.Force);
        }
        if (destroyParticle != null)
            destroyParticle.SetActive(true);
        t.TweenScale(0f, 0.4f).SetDelay(1f);
    }

    private void SetGateShape(bool on)
    {
        if (connectedGate == null)
            return;
        var shape = connectedGate.GetComponent<Collider>();
        if (shape != null)
            shape.Enabled = on;
    }
}
