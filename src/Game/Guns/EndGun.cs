using System.Numerics;
using Engine;

namespace Game.Guns;

/// <summary>The showcase: shows the model of the current weapon category (children 2, 3, 4) and spins.</summary>
public sealed class EndGun : Behaviour
{
    public float turnSpeed;

    protected override void Start()
    {
        var i = Prefs.GetInt("GunCount") + 1;
        if (i >= 0 && i < Transform.ChildCount)
            Transform.GetChild(i).GameObject.SetActive(true);
        else
            Debug.LogError($"EndGun on '{GameObject.Name}' has no child {i} for weapon category {i - 1} (\"GunCount\").", this);
    }

    protected override void Update() => Transform.Rotate(new Vector3(0f, turnSpeed * Time.DeltaTime, 0f));
}
