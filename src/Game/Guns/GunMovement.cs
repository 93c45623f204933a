using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Paths;
using Engine.Tweening;
using Engine.UI;
using Game.Frame;

namespace Game.Guns;

/// <summary>
/// The gun row: idle until scene data calls <see cref="MergeGuns"/>, then it follows its own path, reopens every
/// gun's fire, shows the row's total bullet power, rises to its steering height and is steered by the drag.
/// </summary>
public sealed class GunMovement : Behaviour
{
    public GameObject? cameraTarget;
    public float inputMultiplier;
    public float horizontalMovementRestricter;
    public bool inputOpen;
    public SplineFollower? follower;
    public int power;
    public TextBase? powerText;

    protected override void Start() => EventManager.OnSceneEnd += StopMoving;

    protected override void OnDisable() => EventManager.OnSceneEnd -= StopMoving;

    protected override void Update() => InputController();

    private void InputController()
    {
        if (!Input.GetMouseButton(0) || !inputOpen || cameraTarget == null)
            return;
        var a = Input.GetAxis("Mouse X");
        var target = cameraTarget.Transform;
        target.Translate(new Vector3(a * inputMultiplier, 0f, 0f));
        var t = Math.Clamp(Time.DeltaTime * 20f, 0f, 1f);
        var from = Transform.Position;
        Transform.Position = Vector3.Lerp(from, target.Position, t);
        // Bounded only after the pull, so the row may lean toward an unbounded target for one frame.
        var local = target.LocalPosition;
        var bound = horizontalMovementRestricter;
        if (local.X > bound)
            target.LocalPosition = new Vector3(bound, local.Y, local.Z);
        else if (local.X < -bound)
            target.LocalPosition = new Vector3(-bound, local.Y, local.Z);
    }

    /// <summary>Entry point for scene data: the camera rig's gun view, then <see cref="OpenInput"/>.</summary>
    public void MergeGuns()
    {
        SetCam("GunCam");
        OpenInput();
    }

    /// <summary>Starts the gun phase: path following, every gun reopens fire, the total grows and shows, the delayed rise.</summary>
    public void OpenInput()
    {
        if (follower != null)
            follower.follow = true;
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var gun = Transform.GetChild(i).GameObject.GetComponent<GunsParent>();
            if (gun == null)
                continue;
            gun.ShootOpen();
            power += gun.bulletPower;
        }
        PrintPower();
        if (cameraTarget == null)
        {
            Debug.LogError($"GunMovement on '{GameObject.Name}': 'cameraTarget' is not set in the scene data; steering stays closed.", this);
            return;
        }
        Transform.TweenMoveY(cameraTarget.Transform.Position.Y, 0.3f).SetDelay(0.4f).OnComplete(_openSteering);
    }

    // Made with the object: the gun phase opens in a trigger's callback, in play.
    private readonly Action _openSteering;

    public GunMovement() => _openSteering = () => inputOpen = true;

    /// <summary>Entry point for scene data: the camera rig's platform view.</summary>
    public void SetPlatformCam() => SetCam("PlatformCam");

    /// <summary>Entry point for scene data: closes steering and stops following.</summary>
    public void StopInput()
    {
        inputOpen = false;
        if (follower != null)
            follower.follow = false;
    }

    /// <summary>The level end: stops following and closes steering.</summary>
    public void StopMoving()
    {
        if (follower != null)
            follower.follow = false;
        inputOpen = false;
    }

    /// <summary>Recomputes the total from the guns (children 1 on) and shows it.</summary>
    public void CalculatePower()
    {
        power = 0;
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var gun = Transform.GetChild(i).GameObject.GetComponent<GunsParent>();
            if (gun != null)
                power += gun.bulletPower;
        }
        PrintPower();
    }

    /// <summary>Shows <see cref="power"/> and makes its label's object active.</summary>
    public void PrintPower()
    {
        if (powerText == null)
            return;
        powerText.GameObject.SetActive(true);
        powerText.text = NumberText.Whole(power);
    }

    private void SetCam(string camName)
    {
        if (CameraManager.instance == null)
        {
            Debug.LogError($"GunMovement on '{GameObject.Name}': no camera rig (CameraManager) is registered for \"{camName}\".", this);
            return;
        }
        CameraManager.instance.SetCam(camName);
    }
}
