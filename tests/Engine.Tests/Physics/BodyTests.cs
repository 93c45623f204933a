/*
 * Checks how rigid bodies answer forces, torque, drag, explosions, teleports, kinematic pushing
 * and changes to their colliders. PhysicsScene supplies the builders and runs one fixed step of
 * 0.02 s per Step, so expected values can be worked out by hand. The tests on forces and drag
 * start from FreeBody, which has no gravity and touches nothing. The resting tests use a ground
 * box whose top is at y 0, with ranges that let a body sink in slightly.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

[Collection("runtime")]
public sealed class BodyTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A unit cube at the origin without gravity or angular drag, so only what the test applies
    /// changes its motion. The step puts the body through one simulation step before the test acts
    /// on it. The default mass of 2 enters the expected values below.
    /// </summary>
    private Rigidbody FreeBody(float mass = 2f)
    {
        var go = Obj("B", Vector3.Zero);
        Box(go, Vector3.One);
        var rb = Body(go, gravity: false, mass: mass);
        rb.angularDrag = 0f;
        _s.Step();
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // F·Δt/m = 10·0.02/2
    [InlineData(ForceMode.Acceleration, 0.2f)]   // a·Δt
    [InlineData(ForceMode.Impulse, 5f)]          // F/m
    [InlineData(ForceMode.VelocityChange, 10f)]  // F
    public void EachForceModeChangesTheVelocityOnceOverTheNextStep(ForceMode mode, float dv)
    {
        var rb = FreeBody();
        rb.AddForce(new Vector3(10f, 0, 0), mode);
        _s.Step();
        Assert.Equal(dv, rb.Velocity.X, 5);
        Assert.Equal(0f, rb.Velocity.Y, 6);
        // The second step applies no new force: the velocity must hold and the position must
        // advance by velocity times step.
        var x = rb.Transform.Position.X;
        _s.Step();
        Assert.Equal(dv, rb.Velocity.X, 5); // nothing lingers
        Assert.Equal(dv * Dt, rb.Transform.Position.X - x, 5);
    }

    /// <summary>
    /// With mass 2 the inertia is 2/6 = 1/3, so a torque of 1 gives 3 as an impulse and 3 · 0.02 =
    /// 0.06 as a force. VelocityChange bypasses the inertia and gives 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.06f)]   // I⁻¹·T·Δt, I = m/6 for a unit cube
    [InlineData(ForceMode.Impulse, 3f)]    // I⁻¹·T
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void TorqueTurnsThroughTheInertia(ForceMode mode, float dw)
    {
        var rb = FreeBody();
        rb.AddTorque(new Vector3(0, 1f, 0), mode);
        _s.Step();
        Assert.Equal(dw, rb.AngularVelocity.Y, 4);
        Assert.Equal(0f, rb.AngularVelocity.X, 6);
    }

    [Fact]
    public void KinematicBodiesIgnoreForcesAndFrozenAxesDoNotMove()
    {
        var rb = FreeBody();
        rb.isKinematic = true;
        rb.AddForce(new Vector3(10f, 0, 0), ForceMode.VelocityChange);
        _s.Step();
        Assert.Equal(Vector3.Zero, rb.Transform.Position);

        rb.isKinematic = false;
        rb.constraints = RigidbodyConstraints.FreezePositionX;
        _s.Step();
        // One diagonal push tests both axes: X is frozen and must stay at exactly 0, while Y is
        // free and moves 10 · 0.02 = 0.2.
        rb.AddForce(new Vector3(10f, 10f, 0), ForceMode.VelocityChange);
        _s.Step();
        Assert.Equal(0f, rb.Transform.Position.X);
        Assert.Equal(10f * Dt, rb.Transform.Position.Y, 5);
    }

    [Fact]
    public void DragDividesTheVelocityByOnePlusDragTimesTheStep()
    {
        var rb = FreeBody();
        rb.drag = 5f;
        rb.Velocity = new Vector3(1f, 0, 0);
        _s.Step();
        // Drag 5 over 0.02 s divides by 1.1, which leaves about 0.909.
        Assert.Equal(1f / (1f + 5f * Dt), rb.Velocity.X, 5);
    }

    /// <summary>
    /// The third row fixes which distance counts. Lifting by 3 moves the centre below the body, so
    /// the direction is (3, 3, 0) normalised, but the strength still comes from the real distance
    /// 3: 50 · 0.7071 = 35.355. Using the lifted distance would give about 20.7 per axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 6f, 0f, 0f, 100f, 0f)]        // at the centre: straight up, full force
    [InlineData(3f, 0f, 0f, 6f, 0f, 50f, 0f, 0f)]         // halfway: half, outward
    [InlineData(3f, 0f, 0f, 6f, 3f, 35.355339f, 35.355339f, 0f)] // lifted centre tilts it up
    [InlineData(3f, 0f, 0f, 2f, 0f, 0f, 0f, 0f)]          // beyond the radius
    [InlineData(6f, 0f, 0f, 6f, 0f, 0f, 0f, 0f)]          // on the radius
    [InlineData(30f, 0f, 0f, 0f, 0f, 100f, 0f, 0f)]       // radius 0: full force anywhere
    public void ExplosionForceFallsLinearlyToTheRadius(float px, float py, float pz, float radius, float up, float fx, float fy, float fz)
    {
        var f = Rigidbody.ExplosionForce(new Vector3(px, py, pz), 100f, Vector3.Zero, radius, up);
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
    }

    [Fact]
    public void AddExplosionForcePushesTheBodyByThatForce()
    {
        var rb = FreeBody();
        rb.AddExplosionForce(100f, new Vector3(-3f, 0, 0), 6f, 0f, ForceMode.Impulse);
        _s.Step();
        Assert.Equal(25f, rb.Velocity.X, 3); // 100 · (1 − 3/6) / 2 kg
    }

    [Fact]
    public void ADynamicBodyFallsRestsOnTheGroundAndCanBeTeleportedThroughItsTransform()
    {
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(10f, 1f, 10f));
        var go = Obj("Box", new Vector3(0, 2f, 0));
        var col = go.AddComponent<BoxCollider>(); // before the body: it still joins it
        var rb = Body(go);
        _s.Step(150);
        Assert.Same(rb, col.attachedRigidbody);
        // The box is 1 high and the ground's top is at 0, so its centre rests at 0.5 or slightly
        // below.
        Assert.InRange(go.Transform.Position.Y, 0.48f, 0.5f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.01f);

        // Writing the transform must move the simulated body. If the body's old pose won instead,
        // the step would put the object back near x 0; the height range only leaves room for one
        // step of falling.
        go.Transform.Position = new Vector3(4f, 3f, 0);
        _s.Step();
        Assert.Equal(4f, rb.Position.X, 4);
        Assert.InRange(rb.Position.Y, 2.9f, 3f);
    }

    [Fact]
    public void AKinematicBodyReachesItsTransformEachStepAndPushesDynamicOnes()
    {
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(20f, 1f, 20f));
        var pusher = Obj("Pusher", new Vector3(-2f, 0.5f, 0));
        Box(pusher, Vector3.One);
        var rb = Body(pusher, kinematic: true);
        var box = Obj("Box", new Vector3(0, 0.5f, 0));
        Box(box, Vector3.One);
        Body(box);
        for (int i = 0; i < 60; i++)
        {
            // 60 steps of 0.05 carry the pusher from x -2 to 1, while its small turns add up to
            // 0.12 rad. The body has to match both after each step, not lag one behind.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            pusher.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.002f);
            _s.Step();
            Assert.InRange(Vector3.Distance(pusher.Transform.Position, rb.Position), 0f, 1e-5f);
            // The absolute value is needed because a quaternion and its negative describe the same
            // rotation.
            Assert.InRange(MathF.Abs(Quaternion.Dot(pusher.Transform.Rotation, rb.Rotation)), 1f - 1e-6f, 1f + 1e-6f);
        }
        Assert.InRange(box.Transform.Position.X, 1.95f, 2.3f); // pushed ahead of the pusher, whose face ends at 1.5
    }

    [Fact]
    public void AChildShapeKeepsItsOffsetAndScaleOnADynamicBody()
    {
        Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(10f, 1f, 10f));
        var body = Obj("Body", new Vector3(0, 3f, 0));
        Body(body);
        // Obj sets a world position, so y 2 under a parent at y 3 becomes a local offset of -1.
        // The body exists before its shape here, so it has to take up a collider that is added
        // later.
        var leg = Obj("Leg", new Vector3(0, 2f, 0), body);
        leg.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        Box(leg, Vector3.One);
        _s.Step(150);
        // The leg is 2 tall and hangs 1 below the body: the body rests 2 above the ground.
        Assert.InRange(body.Transform.Position.Y, 1.97f, 2.0f);
        Assert.InRange(leg.Transform.Position.X, -0.01f, 0.01f);
        Assert.InRange(Quaternion.Dot(body.Transform.Rotation, Quaternion.Identity), 0.9999f, 1f); // upright
    }

    [Fact]
    public void GroundTurnedIntoATriggerLetsARestingBoxFallThrough()
    {
        var ground = Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(10f, 1f, 10f));
        var box = Obj("Box", new Vector3(0, 1f, 0));
        Box(box, Vector3.One);
        Body(box);
        _s.Step(100);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.5f);

        ground.isTrigger = true;
        // 30 steps are only 0.6 s, so the box must start falling almost at once. A body left
        // asleep at its resting place would fail here.
        _s.Step(30);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void TwoIdenticalRunsGiveBitIdenticalPoses()
    {
        var first = Run(_s);
        // The runtime is a singleton, so the first scene must go before the second is built. The
        // test class disposes _s again at the end, so a repeated Dispose has to work.
        _s.Dispose();
        using var again = new PhysicsScene();
        Assert.Equal(first, Run(again));

        // The static builders act on the current runtime; the parameter is only used to step it.
        static List<int> Run(PhysicsScene s)
        {
            Box(Obj("Ground", new Vector3(0, -0.5f, 0)), new Vector3(10f, 1f, 10f));
            var bodies = new List<GameObject>();
            for (int i = 0; i < 24; i++)
            {
                // Columns are 0.45 apart but the boxes are 0.5 wide and turned, so they strike
                // each other on the way down. Such a pile magnifies small differences, for example
                // in the order of contacts.
                var go = Obj($"B{i}", new Vector3((i % 4) * 0.45f - 0.7f, 0.6f + i * 0.55f, (i % 3) * 0.3f - 0.3f));
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
                Box(go, new Vector3(0.5f, 0.5f, 0.5f));
                Body(go);
                bodies.Add(go);
            }
            s.Step(150);
            var bits = new List<int>();
            foreach (var go in bodies)
            {
                var p = go.Transform.Position;
                var q = go.Transform.Rotation;
                // Raw bits are stricter than float equality, which treats 0 and -0 as equal.
                foreach (var f in (float[])[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                    bits.Add(BitConverter.SingleToInt32Bits(f));
            }
            return bits;
        }
    }
}
