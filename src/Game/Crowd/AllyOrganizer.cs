using Engine;
using Engine.Physics;
using Engine.Tweening;
using Game.Frame;
using Game.Interface;
using Game.Runner;

namespace Game.Crowd;

/// <summary>
/// The line-up area. It keeps the joined allies in join order, hands out line-up slots (its children from index 1)
/// in order of arrival, and carries the end trigger that picks the fighter and starts the merge at child 0.
/// </summary>
public sealed class AllyOrganizer : Behaviour
{
    /// <summary>Joined allies in join order; the fighter leaves it when chosen.</summary>
    public List<AllyBehavior> allyList = new();

    /// <summary>Child index of the next line-up slot.</summary>
    public int pointCount = 1;

    internal AllyBehavior? biggerAlly;

    // Any ally of the level can join: the list gets room for all of them at load rather than growing as they join.
    protected override void Start() => allyList.EnsureCapacity(allyList.Count + FindObjectsOfType<AllyBehavior>(includeInactive: true).Count);

    public void AddAllyToList(AllyBehavior ally) => allyList.Add(ally);

    /// <summary>Sends <paramref name="ally"/> to the next free slot.</summary>
    public void SetAllyToEnd(AllyBehavior ally)
    {
        if (pointCount >= Transform.ChildCount)
            throw new InvalidOperationException(
                $"AllyOrganizer on '{Name}' has {Transform.ChildCount} children; slot {pointCount} asked for by '{ally.Name}' does not exist.");
        var slot = Transform.GetChild(pointCount).Position;
        ally.Transform.TweenLookAt(slot, 0.3f);
        ally.Transform.TweenMove(slot, 1.5f).SetEase(Ease.Linear);
        pointCount += 1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
            return;
        // Switched off first, so that the end acts once.
        var own = GetComponent<Collider>();
        if (own != null)
            own.Enabled = false;
        SelectBiggestAlly();
        if (biggerAlly == null)
        {
            LoseWithoutAllies(other);
            return;
        }
        if (CameraManager.instance == null)
            Debug.LogError($"AllyOrganizer on '{Name}': no CameraManager is registered; \"FinishCam\" was not set.", this);
        else
            CameraManager.instance.SetCam("FinishCam");
    }

    /// <summary>
    /// Picks the larger of the last two joined allies (the later one on equal scales), not the largest of all,
    /// takes it out of the list and starts the merge. A single joined ally is the fighter itself; with none there
    /// is no fighter.
    /// </summary>
    public void SelectBiggestAlly()
    {
        for (int i = 0; i < allyList.Count - 1; i++)
            biggerAlly = allyList[i].Transform.LocalScale.X > allyList[i + 1].Transform.LocalScale.X ? allyList[i] : allyList[i + 1];
        if (allyList.Count == 1)
            biggerAlly = allyList[0];
        if (biggerAlly == null)
            return;
        allyList.Remove(biggerAlly);
        EndBehavior();
    }

    // No ally to fight with: the level is lost here rather than leaving the runner at the end of its path.
    private void LoseWithoutAllies(Collider runnerCollider)
    {
        var runner = runnerCollider.GameObject.GetComponentInParent<CharacterMovement>() ?? FindObjectOfType<CharacterMovement>();
        runner?.StopLaserAndMovement();
        if (UIManager.instance == null)
            Debug.LogError($"AllyOrganizer on '{Name}': no ally joined and no UIManager is registered, so the lose panel cannot open.", this);
        else
            UIManager.instance.LoseGameUI();
    }

    private void EndBehavior()
    {
        var fighter = biggerAlly!;
        _fighter = fighter;
        fighter.PlayOrStopAnim("Run");
        fighter.Transform.TweenRotate(System.Numerics.Vector3.Zero, 0.3f);
        fighter.Transform.TweenMove(Transform.GetChild(0).Position, 0.7f).OnComplete(_fighterArrived);
    }

    // The fighter's run to the head of the line-up ends in a delegate made with the organizer (at load).
    private AllyBehavior? _fighter;
    private readonly Action _fighterArrived;

    public AllyOrganizer() => _fighterArrived = FighterArrived;

    private void FighterArrived()
    {
        if (_fighter is not { } fighter)
            return;
        fighter.PlayOrStopAnim("0");
        foreach (var ally in allyList)
            ally.MoveToBiggerAlly(fighter.GameObject);
        // A lone fighter has nobody whose arrival would start its walk, so it starts it at once.
        if (allyList.Count == 0)
            fighter.MoveHorizontalRandom();
    }
}
