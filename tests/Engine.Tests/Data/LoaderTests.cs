/*
 * Loads valid YAML scenes and templates and checks the objects built from them: converted values,
 * references by path, template overrides and waking. A test writes its files first, loads the
 * scene, then reads the result through Find and GetComponent. The expected values repeat literals
 * from the YAML, so the two must be changed together. The last test drives the runtime by hand to
 * see what is left standing when a scene fails to load.
 */
using System.Numerics;
using Engine.Data;

namespace Engine.Tests.Data;

[Collection("runtime")]
public sealed class LoaderTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly ContentFolder _c;

    public LoaderTests() => _c = new ContentFolder(_h);

    public void Dispose()
    {
        _h.Dispose();
        _c.Dispose();
    }

    [Fact]
    public void EveryValueKindLandsOnItsField()
    {
        // These files must exist before the scene loads, since it refers to them: the template by
        // its path without extension, the paint and the picture by bare file name.
        _c.Write("templates/bullet.yaml", "name: Bullet\n")
          .Write("paints/gate-green.yaml", "color: [0, 1, 0]\ngloss: 0.5\n")
          .Write("pictures/flag.pic", "PIC")
          .Write("scenes/s.yaml", """
            objects:
              - name: Managers
                components:
                  - DataReceiver
              - name: Holder
                tag: Player
                layer: Ignore Raycast
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - DataProbe:
                      count: -4
                      big: 5000000000
                      speed: 0.099999994
                      precise: 0.1
                      flag: true
                      label: "hello: world"
                      mood: Sleepy
                      sides: Left, Top
                      v2: [1, 2]
                      v3: [1, 2, 3]
                      v4: [1, 2, 3, 4]
                      turn: [0, -90, 0]
                      tint: [1, 0.5, 0.25, 0.5]
                      hexTint: "#ff000080"
                      numbers: [3, 1, 2]
                      words: [a, b]
                      range: { min: 1, max: 2.5 }
                      pool: { tag: Glock, prefab: { template: templates/bullet }, size: 12, currentParent: /Managers }
                      pools: [ { tag: A, size: 2 }, { tag: B } ]
                      levels:
                        - levelPrefab: [ { template: templates/bullet }, { template: templates/bullet } ]
                      onClick: [ { target: /Managers, method: Ping } ]
                      onValue: [ { target: /Managers, method: Add }, { target: /Managers, method: Add, argument: 3 } ]
                      bullet: { template: templates/bullet }
                      paint: { paint: gate-green }
                      picture: { picture: flag }
                      hidden: 9
                      Auto: 11
                      Enabled: false
            """);
        var scene = _c.Load(_h, "scenes/s");

        var holder = scene.Find("/Holder");
        Assert.Equal("Player", holder.Tag);
        Assert.Equal(2, holder.Layer);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Y, 3);

        var p = holder.GetComponent<DataProbe>()!;
        Assert.Equal(-4, p.count);
        // The value is above the int maximum of 2147483647, so reading it through an int would
        // fail.
        Assert.Equal(5000000000L, p.big);
        // This is the float just below 0.1f, so a parser that lost the last digits would be caught
        // by the exact comparison.
        Assert.Equal(0.099999994f, p.speed);
        Assert.Equal(0.1, p.precise);
        Assert.True(p.flag);
        Assert.Equal("hello: world", p.label);
        Assert.Equal(Mood.Sleepy, p.mood);
        Assert.Equal(Sides.Left | Sides.Top, p.sides);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 3), p.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.v4);
        // Euler angles come back in positive form, so -90 reads as 360 - 90 = 270.
        Assert.Equal(270f, MathX.ToEuler(p.turn).Y, 3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), p.tint);
        Assert.Equal(1f, p.hexTint.R);
        // The last two hex digits are the alpha: 80 is 128, divided by 255.
        Assert.Equal(128 / 255f, p.hexTint.A);
        Assert.Equal([3, 1, 2], p.numbers);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal(2.5f, p.range.max);
        Assert.Equal(("Glock", 12), (p.pool!.tag, p.pool.size));
        Assert.Same(scene.Find("/Managers").Transform, p.pool.currentParent);
        var bullet = _c.Library.LoadTemplate("templates/bullet");
        // A template field holds the very object that the library returns for that path, not a
        // copy of it.
        Assert.Same(bullet, p.pool.prefab);
        Assert.Same(bullet, p.bullet);
        // The second pool gives no size and keeps the record's initial 1.
        Assert.Equal([("A", 2), ("B", 1)], p.pools.Select(x => (x.tag, x.size)));
        Assert.Equal(2, p.levels[0].levelPrefab.Count);
        Assert.Equal(new Color(0, 1, 0), p.paint!.color);
        Assert.Equal("gate-green", p.paint.name);
        Assert.Same(p.paint, _c.Library.LoadAsset<DataPaint>("gate-green"));
        Assert.Equal("PIC", p.picture!.Contents);
        Assert.Equal(9, p.Hidden);
        Assert.Equal(11, p.Auto);
        // The file does not mention this field, so it keeps its initial value; naming it would be
        // an error, as LoaderErrorTests shows.
        Assert.Equal(5, p.skipped);
        Assert.False(p.Enabled);

        var receiver = scene.Find("/Managers").GetComponent<DataReceiver>()!;
        p.onClick.Invoke();
        // The entry without an argument passes on the invoked 5, while the entry with a fixed
        // argument ignores it and sends 3. Calls follow the order of the file.
        p.onValue.Invoke(5);
        Assert.Equal(["Ping", "Add 5", "Add 3"], receiver.Calls);
    }

    [Fact]
    public void TildeEmptiesAFieldWithoutLeavingNullsBehind()
    {
        _c.Write("scenes/s.yaml", """
            objects:
              - name: A
                components:
                  - DataProbe: { label: ~, numbers: ~, words: ~, onClick: ~, bullet: ~ }
            """);
        var scene = _c.Load(_h, "scenes/s");
        var p = scene.Find("/A").GetComponent<DataProbe>()!;
        // A tilde leaves text, lists and events empty but not null, so code using them needs no
        // null check. The object reference bullet does become null.
        Assert.Equal("", p.label);
        Assert.Empty(p.numbers);
        Assert.Empty(p.words);
        Assert.Empty(p.onClick.Persistent);
        Assert.Null(p.bullet);

        _c.Write("scenes/t.yaml", "objects:\n  - name: A\n    components:\n      - DataProbe: { pool: ~ }\n");
        var reset = _c.Load(_h, "scenes/t").Find("/A").GetComponent<DataProbe>()!;
        // For a record, the tilde gives a fresh instance with its initial values, here size 1.
        Assert.Equal(("", 1), (reset.pool!.tag, reset.pool.size));
    }

    [Fact]
    public void ReferencesResolveByPathAndTheirComponentType()
    {
        // A leading slash starts at the top of the file; other paths start at the object that
        // holds the component. From Inner, .. is A, and ../../B climbs past A to the top and then
        // down to B. A refers to B, which comes later, so references cannot be settled while
        // objects are read one by one.
        _c.Write("scenes/s.yaml", """
            objects:
              - name: A
                components:
                  - DataLink: { other: /B/Child, otherTransform: ./Inner, probe: /B, many: [., Inner, /B] }
                children:
                  - name: Inner
                    components:
                      - DataLink: { other: .., probe: ../../B }
              - name: B
                components: [DataProbe]
                children: [ { name: Child } ]
            """);
        var scene = _c.Load(_h, "scenes/s");
        var a = scene.Find("/A").GetComponent<DataLink>()!;
        var b = scene.Find("/B");
        Assert.Same(scene.Find("/B/Child"), a.other);
        Assert.Same(scene.Find("/A/Inner").Transform, a.otherTransform);
        // The field's type decides what a path yields: /B gives its DataProbe here, while a
        // GameObject field would get the object itself.
        Assert.Same(b.GetComponent<DataProbe>(), a.probe);
        var inner = scene.Find("/A/Inner").GetComponent<DataLink>()!;
        Assert.Same(scene.Find("/A"), inner.other);
        Assert.Same(b.GetComponent<DataProbe>(), inner.probe);
        Assert.Equal(["A", "Inner", "B"], a.many.Select(g => g.Name));
    }

    [Fact]
    public void TemplateInstanceTakesOverridesByPathNestedFieldAndListItem()
    {
        _c.Write("templates/rig.yaml", """
            name: Rig
            components:
              - DataProbe: { count: 1, range: { min: 1, max: 2 }, pools: [ { tag: A, size: 1 }, { tag: B, size: 1 } ] }
            children:
              - name: Runner
                position: [0, 1, 0]
                components:
                  - DataProbe: { label: runner, numbers: [1, 2, 3] }
                  - DataLink: { other: /Rig, probe: . }
            """)
          .Write("scenes/s.yaml", """
            objects:
              - name: Target
              - template: templates/rig
                name: Player
                position: [5, 0, 0]
                set:
                  DataProbe.count: 10
                  DataProbe.range.max: 9
                  DataProbe.pools[1].size: 4
                  Runner/DataProbe.numbers[2]: 30
                  Runner/DataLink.many: [/Target, ..]
                children:
                  - name: Extra
              - template: templates/rig
            """);
        var scene = _c.Load(_h, "scenes/s");

        var player = scene.Find("/Player");
        Assert.Equal(new Vector3(5, 0, 0), player.Transform.LocalPosition);
        var probe = player.GetComponent<DataProbe>()!;
        Assert.Equal(10, probe.count);
        // Overriding range.max leaves its sibling min at the template's 1.
        Assert.Equal((1f, 9f), (probe.range.min, probe.range.max));
        // Indexes count from 0, so pools[1] changes B and leaves A alone.
        Assert.Equal([("A", 1), ("B", 4)], probe.pools.Select(x => (x.tag, x.size)));
        var runner = scene.Find("/Player/Runner");
        Assert.Equal(new Vector3(0, 1, 0), runner.Transform.LocalPosition);
        Assert.Equal([1, 2, 30], runner.GetComponent<DataProbe>()!.numbers);
        Assert.Equal("runner", runner.GetComponent<DataProbe>()!.label);
        var link = runner.GetComponent<DataLink>()!;
        // The template wrote /Rig, but this instance is named Player. The reference still finds
        // it, so paths from a template resolve within the instance and do not depend on its name
        // in the scene.
        Assert.Same(player, link.other);
        Assert.Same(runner.GetComponent<DataProbe>(), link.probe);
        // Paths in an override belong to the scene: /Target is a scene root, and .. is taken from
        // Runner and gives Player.
        Assert.Equal(["Target", "Player"], link.many.Select(g => g.Name));
        // Children added by the scene come after those of the template.
        Assert.Equal(["Runner", "Extra"], player.Transform.Children.Select(c => c.Name));

        // The second instance is untouched by the first one's overrides, and its refs point inside itself.
        var plain = scene.Find("/Rig");
        Assert.Equal(1, plain.GetComponent<DataProbe>()!.count);
        Assert.Equal([1, 2, 3], plain.Transform.Find("Runner")!.GetComponent<DataProbe>()!.numbers);
        Assert.Same(plain, plain.Transform.Find("Runner")!.GetComponent<DataLink>()!.other);
    }

    [Fact]
    public void ObjectsWakeInFileOrderOnlyWhenActive()
    {
        _c.Write("scenes/s.yaml", """
            objects:
              - name: On
                components: [DataLink]
              - name: Off
                active: false
                components: [DataLink]
            """);
        var scene = _c.Load(_h, "scenes/s");
        Assert.Equal(1, scene.Find("/On").GetComponent<DataLink>()!.awakeCount);
        // The inactive object is built and can be found, but does not wake until SetActive(true).
        Assert.Equal(0, scene.Find("/Off").GetComponent<DataLink>()!.awakeCount);
        scene.Find("/Off").SetActive(true);
        Assert.Equal(1, scene.Find("/Off").GetComponent<DataLink>()!.awakeCount);
    }

    [Fact]
    public void BrokenSceneBuildsNothingAndReportsWhere()
    {
        // The good scene is loaded first so that there is something to lose. In the bad one the
        // error sits in the last object, so a loader that built as it read would already have
        // created Early.
        _c.Write("scenes/good.yaml", "objects:\n  - name: Keeper\n")
          .Write("scenes/bad.yaml", """
            objects:
              - name: Early
                components: [DataLink]
              - name: Late
                components:
                  - DataProbe: { count: lots }
            """);
        _c.Load(_h, "scenes/good");
        var bad = _h.Runtime.Scenes.AddToBuild(new YamlScene("scenes/bad", _c.Library));

        // LoadScene only requests the change and does not throw; the load, and with it the error,
        // comes in the next tick.
        _h.Runtime.Scenes.LoadScene(bad);
        var ex = Assert.Throws<ContentException>(() => _h.Tick());
        Assert.StartsWith("scenes/bad.yaml:6:29:", ex.Message);
        Assert.Contains("whole number", ex.Message);
        // The check comes before anything is unloaded or built.
        Assert.Equal(["Keeper"], _h.Runtime.Scenes.EnumerateAllObjects().Select(g => g.Name));
    }
}
