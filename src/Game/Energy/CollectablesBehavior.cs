using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Interface;

namespace Game.Energy;

/// <summary>
/// An energy piece: a while after its release it stops being physical and flies, at 15 units a second of game
/// time, to the point 5 in front of the camera under the laser-gun bar's icon; there it adds
/// <see cref="energyValue"/> hundredths to the bar and switches itself off.
/// </summary>
public sealed class CollectablesBehavior : Behaviour
{
    public const float ReleaseDelay = 1.2f;
    public const float GiftDelay = 0.9f;
    public const float Speed = 15f;
    public const float Depth = 5f;
    public const float ArriveDistance = 0.2f;

    public float energyValue;
    public bool isInGiftPack;

    /// <summary>Flying to the icon.</summary>
    public bool canMove { get; private set; }

    /// <summary>The <see cref="IconSlider"/> element it flies to.</summary>
    public GameObject? icon { get; private set; }

    /// <summary>The piece's own rigid body.</summary>
    public Rigidbody? rb { get; private set; }

    private bool _toldNoCamera;

    protected override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        if (isInGiftPack)
            Invoke("GetIcon", GiftDelay);
    }

    /// <summary>Starts the flight <see cref="ReleaseDelay"/> seconds from now.</summary>
    public void SetEnergyToIcon() => Invoke("GetIcon", ReleaseDelay);

    /// <summary>Starts the flight; run as a delayed call by name.</summary>
    public void GetIcon()
    {
        rb = GetComponent<Rigidbody>();
        icon = FindObjectOfType<IconSlider>()?.GameObject;
        if (icon == null)
        {
            // Left physical, so the piece falls instead of hanging in the air.
            Debug.LogError($"CollectablesBehavior on '{Name}': no active IconSlider in the scene to fly to.", this);
            return;
        }
        if (rb != null)
            rb.isKinematic = true;
        canMove = true;
    }

    protected override void Update()
    {
        if (!canMove || icon == null)
            return;
        var cam = Camera.main;
        if (cam == null)
        {
            if (!_toldNoCamera)
                Debug.LogError($"CollectablesBehavior on '{Name}': no main camera to find the icon's point with.", this);
            _toldNoCamera = true;
            return;
        }
        var target = cam.ScreenToWorldPoint(ScreenPoint(icon) + new Vector3(0f, 0f, Depth));
        var t = Transform;
        t.Position = MathX.MoveTowards(t.Position, target, Speed * Time.DeltaTime);
        if (Vector3.Distance(t.Position, target) >= ArriveDistance)
            return;
        var ui = UIManager.instance;
        if (ui != null)
            ui.FillGunSlider(energyValue / 100f);
        else
            Debug.LogError($"CollectablesBehavior on '{Name}': no UIManager to add its energy to.", this);
        GameObject.SetActive(false);
    }

    /// <summary>An interface element's pivot in window pixels at depth 0; any other object's position as it stands.</summary>
    private static Vector3 ScreenPoint(GameObject element) =>
        element.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.ScreenPosition, 0f) : element.Transform.Position;
}
