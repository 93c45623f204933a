/*
 * Steps the gun row through its gun phase frame by frame and checks power totals, path following,
 * the rise to steering height, dragging, halting and the trigger that starts it all. Most tests
 * call Run, which builds the scene with GunRig's builders, starts it and plays one frame; they
 * then call the row directly and let the harness advance time. Frames last a sixtieth of a second,
 * so waits in seconds turn into frame counts, and scripted input is keyed to the same frame
 * numbers. The rack, guns and camera are filled in by the scene callback, so tests read them only
 * once the scene has started.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tests;
using Game.Frame;
using Game.Tests.Frame;
using static Game.Tests.Guns.GunRig;

namespace Game.Tests.Guns;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other, which matters here
/// because the tests go through static members such as Prefs and EventManager.
/// </summary>
[Collection("runtime")]
public sealed class GunRowTests : HubReset
{
    private readonly ScriptedInput _input = new(new Vector2(540, 960));
    private readonly Harness _h;
    private readonly TempContent _content;
    private Rack _rack = null!;
    private Pickup[] _guns = [];
    private CameraManager _cam = null!;

    public GunRowTests()
    {
        _h = new Harness(_input);
        _content = new TempContent(_h.Runtime);
    }

    public override void Dispose()
    {
        _h.Dispose();
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>A light-gun row holding guns of the given tiers (tier 0, 1, 2 have power 2, 4, 6) and a camera rig.</summary>
    private void Run(params int[] tiers)
    {
        _h.AddScene("row", _ =>
        {
            Prefs.SetInt("GunCount", 2);
            RunnerAt(-1000);
            Pool(_content, 20);
            _rack = Rack(0, followSpeed: 5f, targetHeight: 1.5f);
            _guns = tiers.Select(t => RowGun(_rack, t)).ToArray();
            var rig = Node("CameraRig");
            var anim = rig.AddComponent<Animator>();
            // Either camera state can be entered from any state by the trigger of the same name,
            // so the current state tells a test which trigger last took effect.
            anim.controller = new AnimatorController
            {
                name = "test-cams",
                states = { new AnimatorState { name = "Run" }, new AnimatorState { name = "GunCam" }, new AnimatorState { name = "PlatformCam" } },
                transitions =
                {
                    new AnimatorTransition { from = AnimatorController.AnyState, to = "GunCam", trigger = "GunCam" },
                    new AnimatorTransition { from = AnimatorController.AnyState, to = "PlatformCam", trigger = "PlatformCam" },
                },
            };
            _cam = rig.AddComponent<CameraManager>();
            _cam._camAnim = anim;
        });
        // This tick is frame 1, so the first frame a test plays after Run is frame 2; the frame
        // numbers given to the scripted input rely on that.
        _h.Start();
        _h.Tick();
    }

    private Transform Row => _rack.Row.Transform;

    [Fact]
    public void MergeGunsAddsTheGunsPowerOnTopOfTheStoredTotalWhileCalculatePowerStartsFromZero()
    {
        Run(0, 1, 2);
        Assert.False(_rack.Power.GameObject.ActiveSelf);

        _rack.Row.MergeGuns();
        Assert.Equal("12", _rack.Power.text);
        Assert.True(_rack.Power.GameObject.ActiveSelf);
        // A trigger shows in the animator's state only after the animator has been stepped, so a
        // frame is played before each camera check.
        _h.Tick();
        Assert.Equal("GunCam", _cam._camAnim!.CurrentStateName);

        // The guns are worth 2 + 4 + 6 = 12. A second merge starts from the stored 12 and reaches
        // 24, while CalculatePower drops the stored total and comes back to 12.
        _rack.Row.MergeGuns();
        Assert.Equal("24", _rack.Power.text);
        _rack.Row.CalculatePower();
        Assert.Equal("12", _rack.Power.text);

        _h.Tick();
        _rack.Row.SetPlatformCam();
        _h.Tick();
        Assert.Equal("PlatformCam", _cam._camAnim.CurrentStateName);
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheGunPhaseFollowsThePathReopensEveryGunAndRisesToTheTargetBeforeSteeringOpens()
    {
        Run(0, 2);
        var y0 = Row.Position.Y;
        _rack.Row.OpenInput();
        Assert.True(_rack.Follower.follow);

        // The height must be untouched after 0.38 s, so a wait comes before the rise. Steering
        // must still be shut at about 0.68 s, and two more frames finish the rise. By then the rig
        // has travelled about 0.7 s at 5 units a second, some 3.5 units, hence the bound of 3 on
        // z.
        _h.Seconds(0.38f);
        Assert.Equal(y0, Row.Position.Y);
        Assert.False(_rack.Row.inputOpen);
        _h.Seconds(0.3f);
        Assert.False(_rack.Row.inputOpen);
        _h.Tick(2);
        Assert.Equal(_rack.Target.Position.Y, Row.Position.Y, 5);
        Assert.True(_rack.Row.inputOpen);
        Assert.True(Row.Position.Z > 3f);   // carried along the path by the rig

        _h.Seconds(0.5f);
        Assert.All(_guns, g => Assert.True(g.Shooter.shootOpen));
        Assert.Equal(("Glock", 2), (_guns[0].Shooter.currentGunTag, _guns[0].Shooter.power));
        Assert.Equal(("Revolver", 6), (_guns[1].Shooter.currentGunTag, _guns[1].Shooter.power));
    }

    [Fact]
    public void DraggingSteersTheRowOnlyOnceOpenAndClampsTheTargetAfterTheMove()
    {
        // Frames 2 to 4 drag with steering closed; frame 60 drags 5 px (0.5 units at the axis's 0.1) once it is open.
        _input.Down(2, 270, 500).Drag(2, 10, 3).Up(5).Down(60, 270, 500).Drag(60, 5, 1).Up(62);
        Run(0);
        _h.Tick(3);
        Assert.Equal(Vector3.Zero, Row.LocalPosition);
        Assert.Equal(0f, _rack.Target.LocalPosition.X);

        // With the path speed at zero the rig stays put, so only the rise and the drag can move
        // the row and its position can be compared with exact numbers.
        _rack.Row.follower!.followSpeed = 0f;
        _rack.Row.OpenInput();
        _h.Seconds(0.75f);                        // through frame 49
        Assert.True(_rack.Row.inputOpen);
        _rack.Target.LocalPosition = new Vector3(1.9f, _rack.Target.LocalPosition.Y, 0);
        var from = Row.Position;
        _h.Tick(10);                              // frames 50 to 59: not held
        Assert.Equal(from, Row.Position);
        _h.Tick();                                // frame 60

        // The drag takes the target from 1.9 to 2.4, past the limit of 2. The row covers a third
        // of the way (20 / 60) to that unclamped point, so its x becomes 0.8; clamping first would
        // give about 0.667. The target itself must end the frame back at 2.
        var pulled = from + (new Vector3(2.4f, _rack.Target.Position.Y, _rack.Target.Position.Z) - from) * (20f / 60f);
        Assert.Equal(pulled.X, Row.Position.X, 4);
        Assert.Equal(2f, _rack.Target.LocalPosition.X);
    }

    [Fact]
    public void TheLevelEndAndStopInputBothHaltTheRow()
    {
        Run(0);
        _rack.Row.OpenInput();
        _h.Seconds(0.8f);
        Assert.True(_rack.Row.inputOpen && _rack.Follower.follow);
        // No frame runs between the event and the check, so the halt has to happen inside the
        // call; the same holds for StopInput below. Opening again in between shows that a level
        // end doesn't block a later gun phase.
        EventManager.SceneEndEvent();
        Assert.False(_rack.Row.inputOpen || _rack.Follower.follow);

        _rack.Row.OpenInput();
        _h.Seconds(0.8f);
        Assert.True(_rack.Row.inputOpen && _rack.Follower.follow);
        _rack.Row.StopInput();
        Assert.False(_rack.Row.inputOpen || _rack.Follower.follow);
    }

    [Fact]
    public void OpeningTheGunPhaseAgainAllocatesNothingAndOpensSteeringAgain()
    {
        Run();
        _rack.Row.OpenInput();
        _h.Seconds(0.8f);
        _rack.Row.StopInput();

        // The first opening above has already paid any one-time costs. Only the call itself is
        // measured, not the frames of the rise that follow, and the row holds no guns here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rack.Row.OpenInput();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(_rack.Row.inputOpen);
        _h.Seconds(0.8f);

        Assert.Equal(0, bytes);
        Assert.True(_rack.Row.inputOpen);
    }

    [Fact]
    public void ALevelEndDuringTheRiseStillOpensSteeringWhenTheRiseCompletes()
    {
        Run(0);
        _rack.Row.OpenInput();
        // At 0.2 s the row is still in the wait before it changes height. The level end stops path
        // following at once but leaves the pending rise running, so steering opens by 0.8 s in
        // total.
        _h.Seconds(0.2f);
        EventManager.SceneEndEvent();
        Assert.False(_rack.Follower.follow);
        _h.Seconds(0.6f);
        Assert.True(_rack.Row.inputOpen);
    }

    [Fact]
    public void TheGunPhaseTriggerCallsMergeGunsOnceWhenAPlayerEnters()
    {
        GameObject runner = null!, bullet = null!;
        Game.Guns.TriggerEvent trigger = null!;
        _h.AddScene("trigger", _ =>
        {
            Prefs.SetInt("GunCount", 2);
            RunnerAt(-1000);
            // The follow speed defaults to zero, which keeps the row at z 0. It carries the
            // "Player" tag too, so it must not travel into the trigger at z -20 and set it off.
            _rack = Rack(0);
            RowGun(_rack, 1);
            trigger = Volume<Game.Guns.TriggerEvent>("GunPhase", new Vector3(0, 0.5f, -20), new Vector3(8, 2, 1));
            trigger.onEnter.Persistent.Add(new PersistentCall { Target = _rack.Row.GameObject, Method = "MergeGuns" });
            runner = Mover("Player", new Vector3(0, 0.5f, -30));
            bullet = Mover("Bullet", new Vector3(0, 0.5f, -30));
        });
        _h.Start();
        _h.Tick();
        // The bullet goes in first and alone, to show that the tag decides: the trigger must stay
        // unfired for the player's entry that follows.
        bullet.Transform.Position = trigger.Transform.Position;
        _h.Tick(3);
        Assert.False(trigger.fired);
        Assert.False(_rack.Follower.follow);

        runner.Transform.Position = trigger.Transform.Position;
        _h.Tick(3);
        Assert.True(_rack.Follower.follow);
        Assert.Equal("4", _rack.Power.text);

        runner.Transform.Position = new Vector3(0, 0.5f, -30);
        _h.Tick(3);
        runner.Transform.Position = trigger.Transform.Position;
        _h.Tick(3);
        Assert.Equal("4", _rack.Power.text);   // a second call would have shown 8
    }
}
