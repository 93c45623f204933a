using Engine;
using Engine.Data;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;
using Game.Interface;
using Game.Runner;

namespace Game.Guns;

/// <summary>
/// A level-end prop: a count, scaled by the weapon category, that bullets shoot down (each hit pulses the parent
/// body); below 1 it breaks, pays 5 once and goes. Every "Player" entry raises the level end.
/// </summary>
public sealed class LevelEndPropBehavior : Behaviour
{
    public float value;
    [Required]
    public TextBase? text;
    [Required]
    public GameObject? particle;
    [Required]
    public GameObject? moneyParticle;

    protected override void Start()
    {
        SceneRefs.Check(this, (text, nameof(text)), (particle, nameof(particle)), (moneyParticle, nameof(moneyParticle)));
        if (Transform.Parent is null)
            Debug.LogError($"LevelEndPropBehavior on '{GameObject.Name}' needs a parent object: the body that pulses.", this);
        var c = Prefs.GetInt("GunCount");
        // Category 2 multiplies by 4, other categories by three times their number: a scene value
        // of 10 becomes 30 at 1, 40 at 2 and 90 at 3.
        value = c == 2 ? value * c * 2 : value * c * 3;
        Show();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet"))
        {
            other.GameObject.SetActive(false);
            Pulse();
            var bullet = other.GetComponent<BulletMovement>();
            value -= bullet != null ? bullet.power : 0;
            Show();
            if (value < 1f)
            {
                if (particle != null)
                    particle.SetActive(true);
                if (moneyParticle != null)
                    moneyParticle.SetActive(true);
                // The stored balance rises by 5 plus the income bonus, while collectedMoney grows
                // by 5 alone.
                if (PlayerStats.instance != null)
                    PlayerStats.instance.SetTotalMoney(5);
                else
                    Debug.LogError($"LevelEndPropBehavior on '{GameObject.Name}': no PlayerStats is registered; the 5 it pays were lost.", this);
                GameObject.SetActive(false);
            }
        }
        if (other.CompareTag("Player"))
            EventManager.SceneEndEvent();
    }

    private void Pulse()
    {
        var body = Transform.Parent;
        if (body is null)
            return;
        _pulsed = body;
        body.TweenScaleY(body.LocalScale.Y + 0.15f, 0.03f).OnComplete(_settle);
    }

    // Every bullet pulses the body: one delegate, made once, shrinks it back.
    private Transform? _pulsed;
    private readonly Action _settle;

    // Made with the object (at load), not at its first pulse in play.
    public LevelEndPropBehavior() => _settle = Settle;

    private void Settle()
    {
        if (_pulsed is { } body)
            body.TweenScale(body.LocalScale.Y - 0.15f, 0.03f);
    }

    private void Show()
    {
        if (text != null)
            text.text = NumberText.F0(value);
    }
}
