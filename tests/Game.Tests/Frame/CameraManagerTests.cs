/*
 * Tests that one camera manager stays registered and that its view names drive the rig's animator.
 * Rig builds a small state machine in code in which each state holds the child "Camera" at its own
 * Z, so the camera's position tells which state is playing. Manager puts that rig, the child and
 * the component on one object, and the test creates two of them to see which survives.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tests;
using Game.Frame;

namespace Game.Tests.Frame;

[Collection("runtime")]
public sealed class CameraManagerTests : HubReset
{
    /// <summary>
    /// The order matters: the view at index i is placed at Z = i + 1, so FinishCam sits at 3, while
    /// the starting state Run keeps 0.
    /// </summary>
    private static readonly string[] Views = ["GunCam", "PlatformCam", "FinishCam"];

    /// <summary>A rig whose state machine holds one state per view, each putting the child "Camera" somewhere else.</summary>
    private static AnimatorController Rig()
    {
        var c = new AnimatorController { name = "test-rig", defaultState = "Run" };
        void View(string state, float z)
        {
            c.states.Add(new AnimatorState { name = state, clip = state });
            c.clips.Add(new AnimationClip
            {
                name = state,
                tracks = { new AnimationTrack { path = "Camera", property = AnimatedProperty.Position, keys = { new Keyframe { value = new Vector3(0, 5, z) } } } },
            });
        }
        View("Run", 0);
        for (int i = 0; i < Views.Length; i++)
        {
            View(Views[i], i + 1);
            // Leaving from any state lets the rig jump straight from one view to the next without
            // passing through Run; the trigger bears the view's own name, which is what SetCam is
            // given.
            c.transitions.Add(new AnimatorTransition { from = AnimatorController.AnyState, to = Views[i], trigger = Views[i] });
        }
        return c;
    }

    private static CameraManager Manager(string name)
    {
        var go = new GameObject(name);
        new GameObject("Camera").Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        anim.controller = Rig();
        var cam = go.AddComponent<CameraManager>();
        cam._camAnim = anim;
        return cam;
    }

    [Fact]
    public void TheFirstManagerStaysASecondRemovesItsWholeObjectAndTriggersMoveTheFirstRig()
    {
        using var h = new Harness();
        CameraManager? first = null, second = null;
        h.AddScene("game", _ =>
        {
            first = Manager("Rig");
            second = Manager("Rig 2");
        });
        h.Start(firstFrame: true);

        Assert.Same(first, CameraManager.instance);
        // The object is checked, not only the component: a rejected manager takes its whole rig
        // along.
        Assert.True(second!.GameObject == null);
        var camera = first!.Transform.Find("Camera")!;
        Assert.Equal(0f, camera.LocalPosition.Z);

        for (int i = 0; i < Views.Length; i++)
        {
            CameraManager.instance!.SetCam(Views[i]);
            h.Tick();
            Assert.Equal(Views[i], first._camAnim!.CurrentStateName);
            // Exact after a single tick, so the switch has to finish within that tick with no
            // blend left over.
            Assert.Equal(i + 1f, camera.LocalPosition.Z);
        }
    }
}
