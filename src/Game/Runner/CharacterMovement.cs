using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Paths;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Interface;

namespace Game.Runner;

/// <summary>
/// The laser runner: drag steering toward a bounded steering target, speed zones, obstacle knock-back along the
/// path, and the laser's power, range and laser-gun model. The only component that changes the two beams.
/// </summary>
public sealed class CharacterMovement : Behaviour
{
    // Exactly what the run-up adds: the single-precision value one step below 0.1.
    private const float StartWidthGain = 0.099999994f;

    // The single-precision 0.015 widened to double, the share of the path one knock-back takes back.
    private const double KnockBack = 0.014999999664723873;

    // Index of the last laser-gun model among the runner's children.
    private const int LastModel = 2;

    public int gunLevel;
    public SplineFollower? follower;
    public LineRenderer? lr;
    public LineRenderer? lr2;
    public Vesk_Laser? laser;
    public Vesk_Laser? laser2;
    public GameObject? laserParent;
    public float inputMultiplier;

    /// <summary>The runner's own object, taken when it starts; steering moves it.</summary>
    public GameObject? movingObject { get; private set; }

    public float horizontalMovementRestricter;
    public GameObject? cameraTarget;
    public Text? powerText;

    /// <summary>Index of the visible laser-gun model among the runner's children.</summary>
    public int laserGunCount { get; private set; }

    public ParticleSystem? upgradeParticle;

    protected override void Start()
    {
        SceneRefs.Check(this, (follower, nameof(follower)), (lr, nameof(lr)), (lr2, nameof(lr2)), (laser, nameof(laser)),
            (laser2, nameof(laser2)), (laserParent, nameof(laserParent)), (cameraTarget, nameof(cameraTarget)),
            (powerText, nameof(powerText)), (upgradeParticle, nameof(upgradeParticle)));
        movingObject = GameObject;
        ShowPower();
        Widen(lr, StartWidthGain);
        Widen(lr2, StartWidthGain);
        if (laserParent != null)
            laserParent.SetActive(true);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0) || cameraTarget == null || movingObject == null)
            return;
        var a = Input.GetAxis("Mouse X");
        var target = cameraTarget.Transform;
        target.Translate(new Vector3(a * inputMultiplier, 0f, 0f));
        var t = Math.Clamp(20f * Time.DeltaTime, 0f, 1f);
        var from = movingObject.Transform.Position;
        movingObject.Transform.Position = from + (target.Position - from) * t;
        // Bounded only after the pull, so the character may lean toward an unbounded target for one frame.
        var local = target.LocalPosition;
        var bound = horizontalMovementRestricter;
        if (local.X > bound)
            target.LocalPosition = new Vector3(bound, local.Y, local.Z);
        else if (local.X < -bound)
            target.LocalPosition = new Vector3(-bound, local.Y, local.Z);
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (other.CompareTag("SpeedIncrease"))
            AddSpeed(1f);
        else if (other.CompareTag("SpeedDecrease"))
            AddSpeed(-1f);
        else if (other.CompareTag("Obstacle"))
            HitObstacle();
    }

    protected override void OnTriggerExit(Engine.Physics.Collider other)
    {
        if (other.CompareTag("SpeedIncrease"))
            AddSpeed(-1f);
        else if (other.CompareTag("SpeedDecrease"))
            AddSpeed(1f);
    }

    private void AddSpeed(float delta)
    {
        if (follower != null)
            follower.followSpeed += delta;
    }

    /// <summary>Takes 0.1 off the laser-gun bar and pushes the runner back along its path over 0.8 s.</summary>
    public void HitObstacle()
    {
        if (UIManager.instance != null)
            UIManager.instance.FillGunSlider(-0.1f);
        var f = follower;
        if (f == null)
            return;
        f.follow = false;
        var run = _knockBacks.TryPop(out var kept) ? kept : new KnockBackRun(_knockBacks);
        var p = run.Begin(f);
        Tweens.To(run.Get, run.Set, p - KnockBack, 0.8f).OnComplete(run.Done);
    }

    // Hits are ordinary play: the knock-backs' states are kept and used again, two made with the runner.
    private readonly Stack<KnockBackRun> _knockBacks = new();

    /// <summary>
    /// One knock-back: its own copy of the path position, so overlapping ones never share a start value. It goes back
    /// to the runner's store when it completes; a killed one is simply dropped.
    /// </summary>
    private sealed class KnockBackRun
    {
        private readonly Stack<KnockBackRun> _home;
        private SplineFollower _follower = null!;
        private double _percent;

        public readonly Func<double> Get;
        public readonly Action<double> Set;
        public readonly Action Done;

        public KnockBackRun(Stack<KnockBackRun> home)
        {
            _home = home;
            Get = () => _percent;
            Set = x =>
            {
                _percent = x;
                _follower.SetPercent(x);
            };
            Done = Finish;
        }

        public double Begin(SplineFollower follower)
        {
            _follower = follower;
            return _percent = follower.Percent;
        }

        private void Finish()
        {
            _follower.follow = true;
            _follower = null!;
            _home.Push(this);
        }
    }

    /// <summary>Switches path following on.</summary>
    public void StartGame()
    {
        if (follower != null)
            follower.follow = true;
    }

    /// <summary>Laser power: level, first beam's damage (truncated) and scale, both beams' widths.</summary>
    public void ChageLasePower(int value)
    {
        gunLevel += value;
        if (laser != null)
        {
            // The cast pins the product to single precision before truncation: 900 gives 116, not 117.
            laser.damageOverTime += (int)(float)(value * 0.13f);
            laser.Transform.LocalScale += new Vector3((float)(value * 0.005f));
        }
        var w = (float)(value * 0.0065f);
        Widen(lr, w);
        Widen(lr2, w);
        ShowPower();
    }

    /// <summary>Laser range: both beams grow by value × 0.05.</summary>
    public void ChangeLaserRange(int value)
    {
        var d = (float)(value * 0.05f);
        if (laser != null)
            laser.MaxLength += d;
        if (laser2 != null)
            laser2.MaxLength += d;
    }

    /// <summary>Shrinks the parent to 1.8, swaps to the next laser-gun model with +20 range and +10 power, springs to 2.3.</summary>
    public void ChangeLaserGun()
    {
        var parent = Transform.Parent;
        if (parent is null)
            return;
        _grown = parent;
        parent.TweenScale(1.8f, 0.4f).OnComplete(_swapLaserGun);
    }

    // The bar fills a few times a level: the swap at the end of the swell is a delegate made with the runner, and
    // the swelling parent is kept for it.
    private Transform? _grown;
    private readonly Action _swapLaserGun;

    public CharacterMovement()
    {
        _swapLaserGun = SwapLaserGun;
        _knockBacks.Push(new KnockBackRun(_knockBacks));
        _knockBacks.Push(new KnockBackRun(_knockBacks));
    }

    private void SwapLaserGun()
    {
        var me = Transform;
        // Children 0 to 2 are the models; a change past the last keeps it shown rather than showing another child.
        if (laserGunCount < LastModel && laserGunCount + 1 < me.ChildCount)
        {
            me.GetChild(laserGunCount).GameObject.SetActive(false);
            laserGunCount++;
            me.GetChild(laserGunCount).GameObject.SetActive(true);
        }
        if (upgradeParticle != null)
            upgradeParticle.Play();
        ChangeLaserRange(20);
        ChageLasePower(10);
        _grown?.TweenScale(2.3f, 0.4f).SetEase(Ease.OutElastic);
    }

    /// <summary>Hides the beams, stops following and closes the laser-gun bar.</summary>
    public void StopLaserAndMovement()
    {
        if (laserParent != null)
            laserParent.SetActive(false);
        if (follower != null)
            follower.follow = false;
        if (UIManager.instance != null)
            UIManager.instance.CloseGunSlider();
    }

    private void ShowPower()
    {
        if (powerText != null)
            powerText.text = NumberText.Whole(gunLevel);
    }

    private static void Widen(LineRenderer? line, float by)
    {
        if (line == null)
            return;
        line.startWidth += by;
        line.endWidth += by;
    }
}
