using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Data;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Runner;

namespace Game.Crowd;

/// <summary>
/// An ally on the track. It waves when the runner comes near, joins when the runner draws level with it (by world z
/// alone) and runs to its line-up slot. The merge into the fighter is in AllyBehavior.Merge.cs, the fighter's side of
/// the duel in AllyBehavior.Duel.cs.
/// </summary>
public sealed partial class AllyBehavior : Behaviour
{
    public const float JoinDistance = 1f;
    public const float WaveDistance = 13f;
    public const float StartScaleDivisor = 13f;
    public const float SideLaneX = -1.95f;

    internal CharacterMovement? character;
    internal bool canMove;
    internal bool canWawe;

    /// <summary>The ally's strength; the fighter adds the merged allies' levels.</summary>
    public float level;

    /// <summary>Head of the line-up area; every joined ally runs to it.</summary>
    public Transform? endPoint;

    /// <summary>The duel spot.</summary>
    public Transform? levelEndPoint;

    internal Animator? _anim;
    [Required]
    public TextBase? levelText;
    internal AllyOrganizer? allyOrganizer;
    internal bool reachThePlayer;

    /// <summary>Set when the fighter starts its walk; taps are counted while it holds.</summary>
    public bool isScaled;

    public EnemyBehavior? enemy;
    internal int tapCounter;
    public Image? fillImage;
    public TextBase? allyLevelEndText;
    public TextBase? enemyLevelEndText;

    /// <summary>Effect of the waiting ally, switched off when it joins.</summary>
    [Required]
    public GameObject? particle;

    public ParticleSystem? handBoom;
    public ParticleSystem? legBoom;

    protected override void Start()
    {
        character = FindObjectOfType<CharacterMovement>();
        _anim = GetComponent<Animator>();
        allyOrganizer = FindObjectOfType<AllyOrganizer>();
        if (character == null)
            Debug.LogError($"AllyBehavior on '{Name}': the scene has no CharacterMovement, so this ally never joins.", this);
        if (allyOrganizer == null)
            Debug.LogError($"AllyBehavior on '{Name}': the scene has no AllyOrganizer to join.", this);
        if (_anim == null)
            Debug.LogError($"AllyBehavior on '{Name}': its object has no Animator; its animation triggers are dropped.", this);
        SceneRefs.Check(this, (levelText, nameof(levelText)), (particle, nameof(particle)), (endPoint, nameof(endPoint)));

        if (levelText != null)
            levelText.text = NumberText.F0(level);
        Transform.LocalScale = new Vector3(level / StartScaleDivisor);
        // The fighter joins the duel spot: room for it is made at load, not when the duel is set up.
        if (levelEndPoint != null)
            levelEndPoint.ReserveChildren(levelEndPoint.ChildCount + 1);
    }

    protected override void Update()
    {
        if (!canMove && character != null)
        {
            var dz = Transform.Position.Z - character.Transform.Position.Z;
            if (dz <= JoinDistance)
            {
                canMove = true;
                GoToEnd();
            }
            // Tested after the join on purpose: an ally joining on its first frame still waves.
            if (dz < WaveDistance && !canWawe)
            {
                Trigger("Wawe");
                canWawe = true;
            }
        }
        if (isScaled && Input.GetMouseButtonDown(0))
            CountTap();
    }

    /// <summary>Sets the animation trigger <paramref name="name"/>; "0" stands for "Idle".</summary>
    public void PlayOrStopAnim(string name) => Trigger(name == "0" ? "Idle" : name);

    /// <summary>The join chain: step out to the side lane, run to the head of the line-up, then to a slot.</summary>
    private void GoToEnd()
    {
        if (particle != null)
            particle.SetActive(false);
        Need(allyOrganizer, nameof(allyOrganizer)).AddAllyToList(this);
        Trigger("Run");
        Transform.TweenRotate(new Vector3(0f, -90f, 0f), 0.5f);
        SetOwnCollider(false);
        var p = Transform.Position;
        Transform.TweenMove(new Vector3(SideLaneX, p.Y, p.Z), 1f).OnComplete(_runAhead);
    }

    // Every ally walks this chain: its steps are delegates made once.
    // The level end's steps too: merge runs, the walk, the duel's set-up.
    private readonly Action _runAhead, _reachEnd, _wobbleAgain, _cheer, _mergeIntoTarget, _reachDuelSpot, _colliderOn, _setUpDuel, _openDuel;

    // Made with the ally (at load), not at their first use in play.
    public AllyBehavior()
    {
        _runAhead = RunAhead;
        _reachEnd = ReachEndPoint;
        _wobbleAgain = WobbleAgain;
        _cheer = Cheer;
        _mergeIntoTarget = MergeIntoTarget;
        _reachDuelSpot = ReachDuelSpot;
        _colliderOn = ColliderOn;
        _setUpDuel = SetUpDuel;
        _openDuel = OpenDuel;
    }

    private void RunAhead()
    {
        Transform.TweenRotate(Vector3.Zero, 0.5f);
        if (levelText != null)
            levelText.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var end = Need(endPoint, nameof(endPoint)).Position;
        // Ten units of z a second, whatever the sideways distance.
        var duration = (end.Z - Transform.Position.Z) * 0.1f;
        Transform.TweenMove(end, duration).OnComplete(_reachEnd);
    }

    private void ReachEndPoint()
    {
        Need(allyOrganizer, nameof(allyOrganizer)).SetAllyToEnd(this);
        Invoke(nameof(TurnToIdle), 1.5f);
    }

    private void TurnToIdle()
    {
        Transform.TweenRotate(Vector3.Zero, 0.5f);
        Trigger("Idle");
    }

    private void Trigger(string name)
    {
        if (_anim != null)
            _anim.SetTrigger(name);
    }

    private void SetOwnCollider(bool on)
    {
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = on;
    }

    private T Need<T>(T? value, string field) where T : EngineObject =>
        value != null ? value : throw new InvalidOperationException($"AllyBehavior on '{Name}': '{field}' is not set, so this step cannot run.");
}
