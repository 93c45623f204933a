using Engine;
using Engine.Physics;

namespace Game.Guns;

/// <summary>
/// The finish trigger: the first "Player" to enter moves the weapon category on (1, 2, 3, then 1 again), resets the
/// level index, counts the finish, raises the level end and switches the trigger off.
/// </summary>
public sealed class EndOfGAme : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        var next = Prefs.GetInt("GunCount") + 1;
        Prefs.SetInt("GunCount", next);
        if (next >= 4)
            Prefs.SetInt("GunCount", 1);
        Prefs.SetInt("LevelCounter", 0);
        Prefs.SetInt("MissileCount", Prefs.GetInt("MissileCount") + 1);
        // The stores come first: the level end's handlers already see the new category and index.
        EventManager.SceneEndEvent();
        GameObject.SetActive(false);
    }
}
