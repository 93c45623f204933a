using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Runner;

/// <summary>
/// A laser gate: its number rises (or, with a negative badge, falls) under the beam, shows green from 0 up and red
/// below, and changes the runner's laser power or range by its truncated value when the runner passes.
/// </summary>
public sealed class GateBehavior : Behaviour
{
    public float gateMultiplier;
    public bool isPowerGate;
    public float value;
    [Required]
    public Text? gateText;
    [Required]
    public Text? explanationText;
    [Required]
    public Text? gateMultiplierText;
    [Required]
    public MeshRenderer? ownMat;
    [Required]
    public MeshRenderer? frameMat;
    [Required]
    public Material? outerGreen;
    [Required]
    public Material? innerGreen;
    [Required]
    public Material? outerRed;
    [Required]
    public Material? innerRed;

    // The gate assembly's state machine, on the parent, found when the gate starts.
    private Animator? _anim;

    private NumberText.Shown _shown;

    protected override void Start()
    {
        SceneRefs.Check(this, (gateText, nameof(gateText)), (explanationText, nameof(explanationText)),
            (gateMultiplierText, nameof(gateMultiplierText)), (ownMat, nameof(ownMat)), (frameMat, nameof(frameMat)),
            (outerGreen, nameof(outerGreen)), (innerGreen, nameof(innerGreen)), (outerRed, nameof(outerRed)),
            (innerRed, nameof(innerRed)));
        if (explanationText != null)
            explanationText.text = isPowerGate ? "POWER" : "FIRE RANGE";
        if (gateText != null)
            gateText.text = NumberText.F0(value > 0f ? "+" : "", value);
        var parent = Transform.Parent;
        _anim = parent is null ? null : parent.GameObject.GetComponent<Animator>();
        if (_anim == null)
            Debug.LogError($"GateBehavior on '{GameObject.Name}' needs an Animator on its parent object.", this);
        ShowBadge();
        ShowColours();
    }

    private void ShowBadge()
    {
        var badge = gateMultiplierText == null ? null : gateMultiplierText.Transform.Parent;
        if (badge is null)
            return;
        if (gateMultiplier == 0f)
        {
            badge.GameObject.SetActive(false);
            return;
        }
        gateMultiplierText!.text = NumberText.General(gateMultiplier);
        var image = badge.GameObject.GetComponent<Image>();
        if (image != null)
            image.color = gateMultiplier > 0f ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
    }

    /// <summary>One beam call: the number moves by damage × 0.0045, scaled by the badge (× 0.8) when there is one.</summary>
    public void ShootGate(int damage)
    {
        var k = gateMultiplier == 0f ? 1f : (float)(gateMultiplier * 0.8f);
        value += (float)((float)(damage * 0.0045f) * k);
        // Exactly 0 keeps the last text: only the start-up shows a bare 0.
        if (gateText != null)
        {
            if (value > 0f)
                NumberText.ShowF0(gateText, "+", value, ref _shown);
            else if (value < 0f)
                NumberText.ShowF0(gateText, "", value, ref _shown);
        }
        ShowColours();
    }

    private void ShowColours()
    {
        var green = value >= 0f;
        if (ownMat != null)
            ownMat.material = green ? innerGreen : innerRed;
        if (frameMat != null)
            frameMat.material = green ? outerGreen : outerRed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            // Only the runner carries the component; another "Player" shape leaves the gate standing.
            var runner = other.GetComponent<CharacterMovement>();
            if (runner != null)
            {
                var n = (int)value;
                if (isPowerGate)
                    runner.ChageLasePower(n);
                else
                    runner.ChangeLaserRange(n);
                if (Transform.Parent is { } assembly)
                    assembly.GameObject.SetActive(false);
            }
        }
        if (other.CompareTag("GateAnimTrigger") && _anim != null)
            _anim.SetTrigger("HitGate");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("GateAnimTrigger") && _anim != null)
            _anim.SetTrigger("GateIdle");
    }
}
