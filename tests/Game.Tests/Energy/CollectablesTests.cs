/*
 * Checks how a released energy piece waits, homes in on the laser-gun bar's icon and pays its
 * energy into the bar. Each test builds a bar, a camera, an icon and one piece through Start, then
 * advances the harness clock and reads the piece's flags, its position and the bar's fill. Start
 * must run first, because it sets the bar, camera and icon fields that Target and the assertions
 * use.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;
using Game.Energy;
using static Game.Tests.Energy.EnergyKit;

namespace Game.Tests.Energy;

[Collection("runtime")]
public sealed class CollectablesTests : IDisposable
{
    private readonly Harness _h = new();
    private Image _bar = null!;
    private Camera _camera = null!;
    private RectTransform _icon = null!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Sets the gift flag and the active state inside the scene builder, so they are in place
    /// before the first frame runs. The piece is built free rather than waiting, so its body starts
    /// non-kinematic and the switch to kinematic flight can be observed.
    /// </summary>
    private CollectablesBehavior Start(Vector3 at, float energy = 5f, bool inGift = false, bool active = true)
    {
        CollectablesBehavior piece = null!;
        _h.AddScene("energy", _ =>
        {
            _bar = GunBar();
            (_camera, _icon) = View(new Vector2(120, -200));
            var holder = Obj("Holder");
            piece = Piece("Piece", holder.Transform, at, waiting: false, energy: energy);
            piece.isInGiftPack = inGift;
            piece.GameObject.SetActive(active);
        });
        _h.Start(firstFrame: true);
        return piece;
    }

    /// <summary>
    /// Valid only after Start has filled the camera and icon fields.
    /// </summary>
    private Vector3 Target() => _camera.ScreenToWorldPoint(new Vector3(_icon.ScreenPosition, 5f));

    [Fact]
    public void AReleasedPieceWaitsOnePointTwoSecondsFliesAtFifteenAndAddsItsEnergyValueOverAHundred()
    {
        var piece = Start(new Vector3(0, 0, 40));
        var body = piece.rb!;
        piece.SetEnergyToIcon();

        _h.Seconds(1.1f);
        Assert.False(piece.canMove);
        Assert.False(body.isKinematic);
        _h.Seconds(0.1f);
        Assert.True(piece.canMove);
        Assert.True(body.isKinematic);
        Assert.Same(_icon.GameObject, piece.icon);

        // The target lies under the icon at depth 5: off the screen's centre, 5 in front of the camera.
        var target = Target();
        Assert.Equal(5f, target.Z, 4);
        Assert.NotEqual(0f, target.X);
        var before = piece.Transform.Position;
        _h.Tick();
        var after = piece.Transform.Position;
        Assert.Equal(15f / 60f, Vector3.Distance(before, after), 4);
        Assert.Equal(Vector3.Normalize(target - before), Vector3.Normalize(after - before), new Near(1e-4f));

        // The piece starts about 35 units from the target, a flight of roughly 2.4 seconds at 15
        // units a second, so 4 seconds leave room to spare.
        _h.Seconds(4f);
        Assert.False(piece.GameObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(target, piece.Transform.Position), 0f, 0.2f);
        Assert.Equal(0.05f, _bar.fillAmount);

        // A later homing request for an arrived piece adds nothing.
        piece.SetEnergyToIcon();
        // Longer than the 1.2 second wait, so a restarted homing would have had time to show.
        _h.Seconds(2f);
        Assert.False(piece.GameObject.ActiveSelf);
        Assert.Equal(0.05f, _bar.fillAmount);
    }

    [Fact]
    public void NothingMovesWhileTheTimeScaleIsZero()
    {
        var piece = Start(new Vector3(0, 0, 40));
        Time.TimeScale = 0f;
        piece.SetEnergyToIcon();
        // 200 frames are over 3 seconds of real frames, well past the wait, so only a wait counted
        // in scaled time still holds the piece back.
        _h.Tick(200);
        Assert.False(piece.canMove);

        Time.TimeScale = 1f;
        _h.Seconds(1.3f);
        Assert.True(piece.canMove);
        var at = piece.Transform.Position;
        Time.TimeScale = 0f;
        _h.Tick(60);
        Assert.Equal(at, piece.Transform.Position);
        Assert.Equal(0f, _bar.fillAmount);

        Time.TimeScale = 1f;
        _h.Seconds(4f);
        Assert.False(piece.GameObject.ActiveSelf);
        Assert.Equal(0.05f, _bar.fillAmount);
    }

    [Fact]
    public void AGiftPieceSetsOffPointNineSecondsAfterItIsActivated()
    {
        var piece = Start(new Vector3(0, 0, 40), inGift: true, active: false);
        // Time spent inactive must not count toward the 0.9 seconds, which run from the activation
        // below.
        _h.Seconds(2f);
        Assert.False(piece.canMove);

        piece.GameObject.SetActive(true);
        _h.Seconds(0.85f);
        Assert.False(piece.canMove);
        _h.Seconds(0.1f);
        Assert.True(piece.canMove);
    }

    [Fact]
    public void APieceNearerThanOneStepLandsAndIsCollectedInThatFrame()
    {
        var piece = Start(new Vector3(0, 0, 40), energy: 12f);
        // The offset is about 0.14 long, less than the 0.25 covered in one frame at 15 units a
        // second, so a single tick must land the piece. Calling GetIcon directly skips the wait.
        piece.Transform.Position = Target() + new Vector3(0.1f, 0.1f, 0);
        piece.GetIcon();
        _h.Tick();
        Assert.False(piece.GameObject.ActiveSelf);
        Assert.Equal(0.12f, _bar.fillAmount);
    }
}
