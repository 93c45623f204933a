using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Interface;

namespace Game.Crowd;

/// <summary>
/// The duel's enemy. It punches the fighter on a timer that runs on the physics step, takes the fighter's hits on its
/// health bar and, beaten, hands the win to the fighter and opens the win panel.
/// </summary>
public sealed class EnemyBehavior : Behaviour
{
    public const float PunchEverySeconds = 1.9f;
    public const float HitDamage = 0.25f;
    public const float DeathBelow = 0.1f;
    public const float ReArmSeconds = 1.5f;

    internal Animator? _anim;
    internal float timer;

    /// <summary>The punch timer runs.</summary>
    public bool canHit;

    /// <summary>The duel is over; no more punches.</summary>
    public bool isLEvelEnd;

    public int level;
    public TextBase? levelText;
    public Image? fillImage;

    /// <summary>The fighter, set when the duel is set up.</summary>
    public AllyBehavior? ally;

    protected override void Start()
    {
        _anim = GetComponent<Animator>();
        if (_anim == null)
            Debug.LogError($"EnemyBehavior on '{Name}': its object has no Animator; its animation triggers are dropped.", this);
        // Integer division on purpose: levels 0 to 14 give no size at all, 15 to 29 give 1.
        Transform.LocalScale = new Vector3(level / 15);
        if (levelText != null)
            levelText.text = level.ToString(CultureInfo.InvariantCulture);
        else
            Debug.LogError($"EnemyBehavior on '{Name}': 'levelText' is not set in the scene data.", this);
    }

    protected override void FixedUpdate()
    {
        if (canHit && !isLEvelEnd)
            HitAlly();
    }

    /// <summary>One physics step of the punch timer.</summary>
    public void HitAlly()
    {
        timer += Time.FixedDeltaTime;
        if (timer >= PunchEverySeconds)
        {
            timer = 0f;
            Trigger("Punch");
            // Waits for the punch to land, or for OpenHit.
            canHit = false;
        }
    }

    /// <summary>Impact frame of the punch clip.</summary>
    public void PunchAlly()
    {
        Need(ally, nameof(ally)).GetHit(level);
        canHit = true;
    }

    /// <summary>One hit of the fighter; <paramref name="damage"/> has no effect, every hit takes the same step.</summary>
    public void GetHit(float damage)
    {
        timer = 0f;
        var bar = Need(fillImage, nameof(fillImage));
        bar.fillAmount -= HitDamage;
        if (bar.fillAmount < DeathBelow)
        {
            canHit = false;
            Trigger("Death");
            Need(ally, nameof(ally)).WinDuel();
            isLEvelEnd = true;
            Need(UIManager.instance, "UIManager.instance").WinUI();
        }
        else
        {
            Trigger("GetHit");
        }
        Invoke(nameof(OpenHit), ReArmSeconds);
    }

    private void OpenHit() => canHit = true;

    private void Trigger(string name)
    {
        if (_anim != null)
            _anim.SetTrigger(name);
    }

    private T Need<T>(T? value, string field) where T : EngineObject =>
        value != null ? value : throw new InvalidOperationException($"EnemyBehavior on '{Name}': '{field}' is not set, so this step cannot run.");
}
