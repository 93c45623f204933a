using Engine;
using Engine.Animation;

namespace Game.Frame;

/// <summary>Switches the camera rig's views by firing named triggers on its state machine.</summary>
public sealed class CameraManager : Behaviour
{
    public Animator? _camAnim;

    public static CameraManager? instance;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    /// <summary>Fires the trigger <paramref name="camName"/> ("GunCam", "PlatformCam", "FinishCam") on the rig.</summary>
    public void SetCam(string camName)
    {
        if (_camAnim == null)
        {
            Debug.LogError($"CameraManager on '{Name}' has no camera rig animator (_camAnim); \"{camName}\" was ignored.", this);
            return;
        }
        _camAnim!.SetTrigger(camName);
    }
}
