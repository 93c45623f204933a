using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// The trigger pass skips triggers whose pairs cannot have changed. A busy scene, played once with every trigger asking
/// the tree on every step and once skipping, must give the same callbacks in the same steps.
/// </summary>
[Collection("runtime")]
public sealed class TriggerSkipTests
{
    private const int Steps = 240;

    /// <summary>Changes the scene at fixed steps: starts and stops movers, teleports, toggles, layer and flag changes.</summary>
    private sealed class Script : Behaviour
    {
        public readonly List<(int Step, Action Act)> Acts = new();
        private int _step;

        protected internal override void FixedUpdate()
        {
            _step++;
            foreach (var (step, act) in Acts)
                if (step == _step)
                    act();
        }
    }

    private static (List<string> Events, int Queries) Play(bool full)
    {
        using var s = new PhysicsScene();
        var random = new Random(5);
        var script = new GameObject("Script").AddComponent<Script>();
        float R(float lo, float hi) => lo + (hi - lo) * random.NextSingle();
        Vector3 Spot() => new(R(-4f, 4f), R(0f, 2f), R(0f, 12f));

        // Static triggers along a strip, one on a layer the movers' layer ignores.
        s.H.Runtime.Layers.SetCollision(8, 9, false);
        var statics = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var t = Obj($"S{i}", new Vector3(i % 2 == 0 ? -1.5f : 1.5f, 0.5f, i), log: true);
            if (i == 5)
                t.Layer = 8;
            Box(t, new Vector3(1.2f, 1f, 0.9f), trigger: true);
            statics.Add(t);
        }
        // A floor for the falling spheres; static against static triggers never reports.
        Box(Obj("Floor", new Vector3(0, -0.5f, 6f)), new Vector3(20f, 1f, 30f));

        // Kinematic movers, some of them triggers, that start and stop at random steps.
        var movers = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var m = Obj($"K{i}", Spot(), log: true);
            m.Layer = i == 2 ? 9 : 0;
            if (i % 2 == 0)
                Sphere(m, 0.4f, trigger: i == 4);
            else
                Box(m, new Vector3(0.6f, 0.6f, 0.6f), trigger: i == 3);
            Body(m, kinematic: true);
            var mover = Move(m, new Vector3(R(-0.08f, 0.08f), 0, R(-0.15f, 0.15f)));
            mover.Enabled = false;
            for (int k = 0; k < 4; k++)
            {
                var on = random.Next(1, Steps);
                script.Acts.Add((on, new Action(() => mover.Enabled = true)));
                script.Acts.Add((on + random.Next(5, 40), new Action(() => mover.Enabled = false)));
            }
            movers.Add(m);
        }
        // Dynamic spheres dropped onto the triggers, which come to rest inside some of them.
        for (int i = 0; i < 5; i++)
        {
            var d = Obj($"D{i}", Spot() + new Vector3(0, 3f, 0), log: true);
            Sphere(d, 0.3f);
            Body(d);
        }

        // Still objects changed by code: teleports, toggles, a trigger flag, a layer, the collision matrix.
        script.Acts.Add((30, new Action(() => statics[3].Transform.Position = movers[1].Transform.Position)));
        script.Acts.Add((45, new Action(() => movers[0].GetComponent<Collider>()!.Enabled = false)));
        script.Acts.Add((60, new Action(() => movers[0].GetComponent<Collider>()!.Enabled = true)));
        script.Acts.Add((70, new Action(() => movers[5].SetActive(false))));
        script.Acts.Add((71, new Action(() => movers[5].SetActive(true))));
        script.Acts.Add((90, new Action(() => statics[7].GetComponent<Collider>()!.isTrigger = false)));
        script.Acts.Add((120, new Action(() => statics[7].GetComponent<Collider>()!.isTrigger = true)));
        script.Acts.Add((130, new Action(() => movers[2].Layer = 0)));
        script.Acts.Add((150, new Action(() => s.H.Runtime.Layers.SetCollision(0, 8, false))));
        script.Acts.Add((180, new Action(() => s.H.Runtime.Layers.SetCollision(0, 8, true))));
        script.Acts.Add((200, new Action(() => statics[9].Transform.Position = statics[2].Transform.Position)));
        script.Acts.Add((210, new Action(() => ((BoxCollider)statics[2].GetComponent<Collider>()!).size = new Vector3(3f, 2f, 3f))));

        s.Step();
        var world = s.H.Runtime.PhysicsWorld;
        world.FullTriggerPass = full;
        var queries = 0;
        for (int i = 1; i < Steps; i++)
        {
            s.Step();
            queries += world.LastTriggerQueries;
        }
        return (TriggerLog.Events.ToList(), queries);
    }

    [Fact]
    public void SkippingTriggersThatCannotChangeGivesTheSameCallbacksInTheSameSteps()
    {
        var (reference, fullQueries) = Play(full: true);
        var (skipping, queries) = Play(full: false);

        Assert.True(reference.Count >= 20, $"the scene should keep the triggers busy: {reference.Count} callbacks");
        Assert.Equal(reference, skipping);
        // The skip must really happen here, or the comparison above shows nothing.
        Assert.True(queries < fullQueries / 2, $"{queries} searches against {fullQueries} without skipping");
    }
}
