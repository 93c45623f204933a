/*
 * Compares the groups that MeshGroups makes of the opaque draw list with short texts such as "a+b
 * (c)". Piece places an object, the harness ticks, and Frame collects, builds the groups, checks
 * them and writes the text. Pieces group by equal values, mesh and material settings, and not by
 * sharing one material object. The draw lists and the groups object live through a whole test, so
 * leftovers of an earlier frame would show. A test that looks into _groups or _opaque itself has
 * to call Frame first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Opaque built-in meshes grouped by what they draw, made again every frame from the draw list: three equal boxes and
/// one change to the last, a frame-by-frame run of pieces joining and leaving, and groups with many members and kinds.
/// </summary>
[Collection("runtime")]
public sealed class MeshGroupTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly CameraPose _camera = new(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 200f);
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly MeshGroups _groups = new();
    /// <summary>
    /// Shared by all tests of the class, so a test must never change it: recolour through
    /// r.material, which copies first, or assign another material.
    /// </summary>
    private static readonly Material Stone = new() { name = "stone", color = new Color(0.5f, 0.5f, 0.5f) };

    public MeshGroupTests()
    {
        _h.AddScene("first", _ => { });
        // Stays empty; a test loads it to see everything from the first scene go.
        _h.AddScene("second", _ => { });
        _h.Start();
    }

    public void Dispose() => _h.Dispose();

    private static MeshRenderer Piece(string name, Vector3 at, Material? material, PrimitiveType mesh = PrimitiveType.Cube)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.materials = [material];
        return r;
    }

    /// <summary>
    /// The frame as drawn: each group as "a+b" (names sorted), then each piece drawn alone in brackets; every group's
    /// members are checked to carry the renderer's current matrix and the group's mesh.
    /// </summary>
    private string Frame()
    {
        RenderWorld.Current!.Collect(_camera, 0.5625f, _opaque, _transparent);
        // The span looks straight into the list's storage, so _opaque must not change size while
        // it is read. Members and GroupOf speak in indexes into this list.
        _groups.Build(CollectionsMarshal.AsSpan(_opaque));
        var parts = new List<string>();
        for (int g = 0; g < _groups.Count; g++)
        {
            var members = _groups.Members(g).ToArray();
            // A piece with no partner must stay outside the groups, so a group of one is an error.
            Assert.True(members.Length >= 2, $"group {g} has {members.Length} piece");
            // Members have to come in rising draw-list order.
            Assert.Equal(members.Order(), members);
            foreach (var i in members)
            {
                var item = _opaque[i];
                // Skinned meshes and lines may use the same material but must never be put in a
                // group.
                var r = Assert.IsType<MeshRenderer>(item.Source);
                // GroupOf has to be the exact reverse of Members.
                Assert.Equal(g, _groups.GroupOf(i));
                // Compared with the transform as it is now, so a matrix kept from an earlier frame
                // fails here.
                Assert.Equal(r.Transform.LocalToWorldMatrix, item.World);
                Assert.Equal(_groups.MeshOf(g), r.Mesh);
            }
            // One name can appear twice, as a renderer gives one item for each of its materials.
            parts.Add(string.Join('+', members.Select(i => _opaque[i].Source.Name).Order()));
        }
        // Sorting makes the text independent of the order in which groups were formed.
        parts.Sort(StringComparer.Ordinal);
        // A negative group marks a piece drawn alone. Transparent items are not in _opaque, so
        // they do not show in the text at all.
        var alone = Enumerable.Range(0, _opaque.Count).Where(i => _groups.GroupOf(i) < 0).Select(i => $"({_opaque[i].Source.Name})").Order();
        return string.Join(' ', parts.Concat(alone));
    }

    /// <summary>
    /// Stone has no texture, so any texture is enough to set a piece apart.
    /// </summary>
    private static Texture Image(string name) => new($"/nowhere/{name}.png");

    /// <summary>
    /// Each row changes c and gives the text expected next. "a+b+c" means c still equals the
    /// others, "(c)" that it is drawn but differs, and a missing c that it left the opaque list.
    /// Two materials give two items: Stone with green yields "a+b+c (c)", as the Stone item joins
    /// and the green one stands alone. An empty materials array still draws the piece, alone.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>, string> Changes => new()
    {
        { "nothing", _ => { }, "a+b+c" },
        { "moved", r => r.Transform.Position += new Vector3(0.5f, 1, 2), "a+b+c" },
        { "own copy, unchanged", r => _ = r.material, "a+b+c" },
        { "an equal material", r => r.materials = [new Material(Stone)], "a+b+c" },
        { "own copy recoloured", r => r.material!.color = Color.Red, "a+b (c)" },
        { "shared material swapped", r => r.sharedMaterial = new Material { color = Color.Blue }, "a+b (c)" },
        { "no material", r => r.materials = [], "a+b (c)" },
        { "unlit", r => r.material!.shader = ShaderKind.Unlit, "a+b (c)" },
        { "main texture", r => r.material!.mainTexture = Image("wood"), "a+b (c)" },
        { "tiling", r => r.material!.mainTextureScale = new Vector2(2, 1), "a+b (c)" },
        { "offset", r => r.material!.mainTextureOffset = new Vector2(0, 0.5f), "a+b (c)" },
        { "second texture", r => r.material!.SetTexture("_Noise", Image("noise")), "a+b (c)" },
        { "other mesh", r => r.GetComponent<MeshFilter>()!.mesh = PrimitiveType.Sphere, "a+b (c)" },
        { "filter replaced", r => { EngineObject.DestroyImmediate(r.GetComponent<MeshFilter>()!); r.GameObject.AddComponent<MeshFilter>().mesh = PrimitiveType.Cylinder; }, "a+b (c)" },
        { "made transparent", r => r.material!.transparent = true, "a+b" },
        { "second opaque material alike", r => r.materials = [Stone, Stone], "a+b+c+c" },
        { "second material apart", r => r.materials = [Stone, new Material { color = Color.Green }], "a+b+c (c)" },
        { "renderer disabled", r => r.Enabled = false, "a+b" },
        { "object deactivated", r => r.GameObject.SetActive(false), "a+b" },
        { "parent deactivated", r => { var p = new GameObject("p"); r.Transform.SetParent(p.Transform); p.SetActive(false); }, "a+b" },
        { "moved out of view", r => r.Transform.Position = new Vector3(0, 0, -20), "a+b" },
        { "destroyed", r => EngineObject.Destroy(r.GameObject), "a+b" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeToOnePieceShowsInTheVeryNextFrame(string change, Action<MeshRenderer> apply, string expected)
    {
        Piece("a", new Vector3(-2, 0, 10), Stone);
        Piece("b", new Vector3(0, 0, 10), Stone);
        var c = Piece("c", new Vector3(2, 0, 10), Stone);
        _h.Tick();
        // c has to be in the group first, so that the next frame shows it leaving or staying.
        Assert.Equal("a+b+c", Frame());

        apply(c);
        _h.Tick();
        // The message is built on passing runs too, so Frame collects and groups the same state a
        // second time.
        Assert.True(expected == Frame(), $"after '{change}': expected {expected}, got {Frame()}");
    }

    [Fact]
    public void PiecesJoinAndLeaveFrameByFrameAcrossPoolingAndASceneLoad()
    {
        // Goes to the transparent list, so "window" is in none of the expected texts.
        var glass = new Material { transparent = true };
        Piece("track", new Vector3(0, -1, 30), Stone);
        Piece("pillar1", new Vector3(-5, 0, 20), Stone);
        Piece("pillar2", new Vector3(5, 0, 20), Stone);
        Piece("ball", new Vector3(0, 1, 15), Stone, PrimitiveType.Sphere);
        Piece("window", new Vector3(0, 1, 25), glass);
        var skin = new GameObject("blob");
        skin.Transform.Position = new Vector3(1, 0, 12);
        // The blob and the beam use Stone like the pillars, and stand alone only because of their
        // kind of renderer.
        skin.AddComponent<SkinnedMeshRenderer>().materials = [Stone];
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.materials = [Stone];
        line.positions.AddRange([new Vector3(0, 0, 5), new Vector3(0, 0, 15)]);
        // Copies made asleep, as a pool makes them.
        var pool = Enumerable.Range(0, 3).Select(i =>
        {
            var r = Piece($"hit{i}", Vector3.Zero, Stone, PrimitiveType.Sphere);
            r.GameObject.SetActive(false);
            return r;
        }).ToList();
        _h.Tick();
        // The ball is alone as the one sphere awake; the three pooled spheres are asleep and not
        // drawn.
        Assert.Equal("pillar1+pillar2+track (ball) (beam) (blob)", Frame());

        // Two copies taken from the pool join the ball; one goes back and leaves at once.
        pool[0].Transform.Position = new Vector3(-1, 1, 14);
        pool[0].GameObject.SetActive(true);
        pool[1].Transform.Position = new Vector3(1, 1, 14);
        pool[1].GameObject.SetActive(true);
        _h.Tick();
        Assert.Equal("ball+hit0+hit1 pillar1+pillar2+track (beam) (blob)", Frame());
        pool[0].GameObject.SetActive(false);
        _h.Tick();
        Assert.Equal("ball+hit1 pillar1+pillar2+track (beam) (blob)", Frame());

        // A pillar breaks off and falls: still drawn, where it now is; then it is destroyed.
        var pillar = EngineObject.FindObjectsOfType<MeshRenderer>().Single(r => r.Name == "pillar2");
        pillar.Transform.Position += new Vector3(0, -0.5f, 0);
        // The turned pillar stays in its group, since the matrix belongs to the member and not to
        // the group; Frame checks that it is the new one.
        pillar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        _h.Tick();
        Assert.Equal("ball+hit1 pillar1+pillar2+track (beam) (blob)", Frame());
        EngineObject.Destroy(pillar.GameObject);
        _h.Tick();
        Assert.Equal("ball+hit1 pillar1+track (beam) (blob)", Frame());

        // The next scene replaces all of it.
        _h.Runtime.Scenes.LoadScene(1);
        _h.Tick();
        // An empty text means neither groups nor single pieces are left.
        Assert.Equal("", Frame());
        Piece("new1", new Vector3(0, 0, 10), Stone);
        // Another object with the same values as Stone, which is enough to join.
        Piece("new2", new Vector3(1, 0, 10), new Material(Stone));
        _h.Tick();
        Assert.Equal("new1+new2", Frame());
    }

    [Fact]
    public void ManyPiecesOfManyKindsEachLandInTheirOwnGroup()
    {
        // 300 pieces, 40 colours, cubes and spheres: more than the first lists hold, so they must grow.
        var colours = Enumerable.Range(0, 40).Select(i => new Material { color = new Color(i / 40f, 0.5f, 0.5f) }).ToArray();
        // Colour repeats every 40 pieces and shape every 3. Colour 0 goes to p0, p40, p80 and so
        // on, with i % 3 being 0, 1, 2: one sphere, then two cubes. 300 pieces give each colour
        // seven or eight of them, so at least two spheres and four cubes. The positions spread
        // them over X -10 to 9, Y 0 to 4 and Z 40 to 42, all in view.
        for (int i = 0; i < 300; i++)
            Piece($"p{i}", new Vector3(i % 20 - 10, i / 20 % 5, 40 + i / 100), colours[i % 40], i % 3 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube);
        Piece("lonely", new Vector3(0, 6, 30), new Material { color = Color.Yellow });
        _h.Tick();

        // The text is not needed; the call fills _opaque and _groups and runs the checks on every
        // member.
        Frame();
        // 40 colours, each as cubes and as spheres (one piece in three, so at least two spheres of each colour).
        Assert.Equal(80, _groups.Count);
        // All pieces but the lonely one are in some group, and none is counted twice.
        Assert.Equal(300, Enumerable.Range(0, _groups.Count).Sum(g => _groups.Members(g).Length));
        Assert.Equal(-1, _groups.GroupOf(_opaque.FindIndex(d => d.Source.Name == "lonely")));
        // One past the last item gives -1 too, not an exception.
        Assert.Equal(-1, _groups.GroupOf(_opaque.Count));

        // A frame with fewer pieces leaves nothing of the bigger one behind.
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.Name != "p0" && r.Name != "p120"))
            EngineObject.Destroy(r.GameObject);
        _h.Tick();
        // Both have colour 0 and are spheres, as 120 divides by 40 and by 3, so the two survivors
        // still make a group.
        Assert.Equal("p0+p120", Frame());
    }
}
