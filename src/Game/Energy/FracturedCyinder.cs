using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.UI;
using Game.Runner;

namespace Game.Energy;

/// <summary>
/// A column: beam calls count its shown value down. At 3/4, 1/2, 1/4 and 0 of the start value a section breaks
/// off (at most one per call) with its pieces and an explosion; between breaks, every 0.14 of countdown pops one
/// piece of the current section, round its pieces in order.
/// </summary>
public sealed class FracturedCyinder : Behaviour
{
    public const int Sections = 4;
    public const float PopStep = 0.14f;

    public float value;
    public float increaseSpeed;
    public float radius;
    public float power;
    [Required]
    public TextBase? valueText;
    public int fractureChild;

    /// <summary>A quarter of the start value.</summary>
    public float valueDivider { get; private set; }

    /// <summary>False once all sections are gone.</summary>
    public bool canExplode { get; private set; } = true;

    /// <summary>Multiple of <see cref="valueDivider"/> at which the next section breaks.</summary>
    public int fractureCount { get; private set; } = 3;

    /// <summary>Sections broken off.</summary>
    public int counter { get; private set; }

    /// <summary>Index, within the current section, of the next piece to pop.</summary>
    public int fCounter { get; private set; }

    /// <summary>Countdown toward the next single pop; kept across section breaks.</summary>
    public float value2 { get; private set; }

    private NumberText.Shown _shown;

    protected override void Start()
    {
        valueDivider = value * 0.25f;
        SceneRefs.Check(this, (valueText, nameof(valueText)));
    }

    /// <summary>One beam call.</summary>
    public void SetScale(float damage)
    {
        if (!canExplode)
            return;
        value -= increaseSpeed * damage;
        if (valueText != null)
        {
            if (value >= 0f)
                NumberText.ShowF0(valueText, "", value, ref _shown);
            else
                valueText.text = "0";
        }

        if (value <= valueDivider * fractureCount)
        {
            if (CurrentSection() is not { } section)
                return;
            section.SetParent(null, worldPositionStays: true);
            // By index: a foreach over the read-only child list boxes its enumerator at every burst.
            for (int i = 0; i < section.ChildCount; i++)
            {
                var piece = section.GetChild(i);
                Release(piece, piece.Up * 150f);
            }
            Explode(section);
            counter++;
            fCounter = 0;
            fractureCount--;
            if (counter == Sections)
                canExplode = false;
            return;
        }

        value2 += increaseSpeed * damage;
        if (value2 < PopStep)
            return;
        if (CurrentSection() is { } current && current.ChildCount > 0)
        {
            Release(current.GetChild(fCounter), Vector3.UnitY * 75f);
            fCounter++;
            if (fCounter > current.ChildCount - 1)
                fCounter = 0;
        }
        value2 = 0f;
    }

    /// <summary>The explosion at a section: centre 1 above it, upward modifier 1.</summary>
    public void Explode(Transform section) => EnergyParts.Explode(section.Position + Vector3.UnitY, radius, power, 1f);

    private Transform? CurrentSection()
    {
        if (fractureChild >= 0 && fractureChild < Transform.ChildCount)
            return Transform.GetChild(fractureChild);
        // Fewer sections than the four thresholds: the column goes inert instead of failing on every call.
        Debug.LogError($"FracturedCyinder on '{Name}': no section at child {fractureChild} (it has {Transform.ChildCount} children); it stops.", this);
        canExplode = false;
        return null;
    }

    private void Release(Transform piece, Vector3 push)
    {
        var go = piece.GameObject;
        if (EnergyParts.Need<Rigidbody>(this, go) is { } body)
        {
            body.isKinematic = false;
            body.AddForce(push, ForceMode.Force);
        }
        EnergyParts.Need<CollectablesBehavior>(this, go)?.SetEnergyToIcon();
    }
}
