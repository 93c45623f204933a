/*
 * Builds one scene in code, runs it in this process through the engine's Runtime, and draws each
 * state of it twice to compare the saved pictures. Build fills the pieces, the pool and the rig
 * when the runtime loads the scene, and the steps then change those same objects, each on top of
 * the changes before it. For each step one frame is drawn with GroupMeshes on and one with it off.
 * Order matters: DISPLAY is set before the window opens, the scene is added before the runtime
 * starts, and the window closes before the runtime shuts down.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;

namespace EndToEnd.Tests;

/// <summary>
/// Pieces drawn a group per call against the same pieces drawn one by one, in a real window, frame after frame while
/// pieces move, break, change and come and go: the two pictures must be the same to the last pixel, textured pieces
/// showing their texture. The pictures stay in the temp folder ("lr-e2e/mesh-groups") to be looked at.
/// </summary>
[Collection("window")]
public sealed partial class MeshGroupWindowTests(Display display)
{
    /// <summary>
    /// The size of the window and also the bounds of the pixel loop below, so the saved pictures
    /// must have exactly this size.
    /// </summary>
    private const int W = 360, H = 640;

    [WindowFact]
    public void GroupedPiecesLandOnTheSamePixelsAsPiecesDrawnOneByOne()
    {
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        // On Unix, SetEnvironmentVariable changes only .NET's own copy of the environment. The
        // window is opened by native code in this same process, which reads the C library's copy,
        // so that one is set too; 0 means success.
        Assert.Equal(0, setenv("DISPLAY", display.Name, 1));
        // The picture folder has a fixed name, so each run overwrites the last one's files. The
        // data folder gets a fresh name and is deleted at the end.
        var folder = Path.Combine(Path.GetTempPath(), "lr-e2e", "mesh-groups");
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "lr-e2e", Guid.NewGuid().ToString("N"));
        var flag = new Texture(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Sprites", "I18n", "FR.png"));
        var stone = new Material { color = new Color(0.55f, 0.5f, 0.45f) };
        // Scale and offset differ from plain values so that a grouped draw which dropped either
        // would give other pixels.
        var flagged = new Material { color = Color.White, mainTexture = flag, mainTextureScale = new Vector2(2, 1), mainTextureOffset = new Vector2(0.25f, 0) };
        var glow = new Material(ShaderKind.Unlit, new Color(1f, 0.8f, 0.1f));
        // A half-transparent pane brings blended pixels into the comparison, where the order of
        // drawing shows.
        var glass = new Material { color = new Color(0.3f, 0.6f, 1f, 0.5f), transparent = true };
        var pieces = new List<MeshRenderer>();
        var pool = new List<MeshRenderer>();
        GameObject? rig = null;

        MeshRenderer Piece(string name, PrimitiveType mesh, Material m, Vector3 at, Vector3 scale, Vector3 euler, Transform? parent = null)
        {
            var go = new GameObject(name);
            // The parent is set first, without keeping the world placement, so the position, scale
            // and angles below count relative to it. Without a parent they are world values.
            if (parent is not null)
                go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = scale;
            go.Transform.LocalEulerAngles = euler;
            go.AddComponent<MeshFilter>().mesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.materials = [m];
            return r;
        }

        // Passed to the CodeScene below and run by the runtime, so the lists are empty and rig is
        // null until the scene has loaded.
        void Build()
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0.3f, 7f, -9f);
            cam.Transform.EulerAngles = new Vector3(27f, 3f, 0f);
            cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.2f);
            new GameObject("Light").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
            // A track with pillars: far more pieces than one call holds, odd scales and turns, some in a turned rig.
            pieces.Add(Piece("track", PrimitiveType.Cube, stone, new Vector3(0, -0.5f, 40), new Vector3(6, 1, 90), Vector3.Zero));
            // Even pillars stand on the left, odd ones on the right, with three heights in turn.
            // Pillar 4 gets x -3.3, z 1 + 4 * 0.9 = 4.6, height 2.4 + 0.3 = 2.7 and a turn of 28
            // degrees.
            for (int i = 0; i < 90; i++)
            {
                var side = i % 2 == 0 ? -3.3f : 3.3f;
                pieces.Add(Piece($"pillar{i}", PrimitiveType.Cube, stone, new Vector3(side, 1.2f, 1 + i * 0.9f), new Vector3(0.5f, 2.4f + i % 3 * 0.3f, 0.5f), new Vector3(0, i * 7, 0)));
            }
            // i / 6 is whole-number division and gives the row: ball 7 is in row 1, at x 1 - 2.5 =
            // -1.5, y 0.4 + 0.9 = 1.3 and z 12 + 3 = 15.
            for (int i = 0; i < 24; i++)
                pieces.Add(Piece($"ball{i}", PrimitiveType.Sphere, stone, new Vector3(i % 6 - 2.5f, 0.4f + i / 6 * 0.9f, 12 + i % 4), new Vector3(0.6f + i % 3 * 0.1f), Vector3.Zero));
            for (int i = 0; i < 12; i++)
                pieces.Add(Piece($"crate{i}", PrimitiveType.Cube, flagged, new Vector3(i % 4 - 1.5f, 0.5f, 6 + i / 4 * 1.5f), new Vector3(0.9f, 0.9f, 0.7f), new Vector3(0, 20 * i, 5 * i)));
            // The rig is turned on three axes and scaled unevenly, so the lamps' final placement
            // combines its transform with their own.
            rig = new GameObject("rig");
            rig.Transform.Position = new Vector3(-1, 2.5f, 9);
            rig.Transform.EulerAngles = new Vector3(10, 35, -15);
            rig.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f);
            for (int i = 0; i < 10; i++)
                pieces.Add(Piece($"lamp{i}", PrimitiveType.Cylinder, glow, new Vector3(i % 5 * 0.7f, i / 5 * 0.8f, 0), new Vector3(0.3f, 0.2f, 0.3f), new Vector3(0, 0, 90), rig.Transform));
            pieces.Add(Piece("pane", PrimitiveType.Cube, glass, new Vector3(0, 1.5f, 8), new Vector3(3, 2, 0.1f), Vector3.Zero));
            // Pool copies start inactive and are kept out of pieces, so Named cannot find them;
            // steps reach them by index.
            for (int i = 0; i < 6; i++)
            {
                var hit = Piece($"hit{i}", PrimitiveType.Sphere, glow, Vector3.Zero, new Vector3(0.3f), Vector3.Zero);
                hit.GameObject.SetActive(false);
                pool.Add(hit);
            }
        }

        // Single throws when a name is missing or used twice. It scans the whole list, including
        // pieces destroyed by an earlier step, so their Name must stay readable.
        MeshRenderer Named(string name) => pieces.Single(p => p.Name == name);
        (string What, Action Change)[] steps =
        [
            ("as built", () => { }),
            ("pillars knocked over and a ball rolled", () =>
            {
                Named("pillar4").Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.9f, 0.1f);
                Named("pillar5").Transform.Position += new Vector3(0.4f, -0.6f, 0.3f);
                Named("ball3").Transform.Position += new Vector3(0.5f, 0, 0);
            }),
            ("pieces destroyed, hidden and disabled", () =>
            {
                // Three ways for a piece to leave the picture: its object destroyed, its object
                // inactive, or only its renderer disabled.
                EngineObject.Destroy(Named("pillar6").GameObject);
                EngineObject.Destroy(Named("crate2").GameObject);
                Named("ball7").GameObject.SetActive(false);
                Named("pillar8").Enabled = false;
            }),
            ("materials and meshes changed", () =>
            {
                // Colour, texture offset, mesh, material and transparency each change on one piece
                // while its neighbours stay as they were. Groups kept from an earlier frame would
                // show here as differing pixels.
                Named("pillar10").material!.color = Color.Red;
                Named("crate5").material!.mainTextureOffset = new Vector2(0.5f, 0.5f);
                Named("ball9").GetComponent<MeshFilter>()!.mesh = PrimitiveType.Cube;
                Named("pillar12").sharedMaterial = glow;
                Named("pillar14").material!.transparent = true;
            }),
            ("copies taken from the pool and the rig turned", () =>
            {
                for (int i = 0; i < 4; i++)
                {
                    pool[i].Transform.Position = new Vector3(i - 1.5f, 1.8f, 10);
                    pool[i].GameObject.SetActive(true);
                }
                rig!.Transform.Rotate(new Vector3(0, 25, 0));
            }),
            ("copies back in the pool, the rig hidden", () =>
            {
                // Copies 0 and 3 stay visible, so the pool is left partly in use; hiding the rig
                // takes its ten lamps with it.
                pool[1].GameObject.SetActive(false);
                pool[2].GameObject.SetActive(false);
                rig!.SetActive(false);
            }),
        ];

        // The log is captured so that the end of the test can check that the engine reported no
        // errors.
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = data, CaptureLog = true });
        runtime.Scenes.AddToBuild(new CodeScene("pieces", _ => Build()));
        runtime.Start(0);
        try
        {
            using var window = GameWindow.Open(W, H, "mesh groups", vsync: false);
            // The first frames upload meshes and the texture; both ways draw them from then on.
            for (int i = 0; i < 3; i++)
                runtime.Tick(1f / 60f, () => window.DrawFrame());
            for (int s = 0; s < steps.Length; s++)
            {
                // The change is made once, before both frames. Nothing in the scene moves by
                // itself, so the tick between the two pictures leaves them comparable.
                steps[s].Change();
                var grouped = Path.Combine(folder, $"step{s}-grouped.png");
                var alone = Path.Combine(folder, $"step{s}-alone.png");
                window.Drawer.GroupMeshes = true;
                runtime.Tick(1f / 60f, () => window.DrawFrame(grouped));
                // Read before the next frame is drawn, because the property holds the count of the
                // latest frame only.
                var groupedCalls = window.Drawer.LastDrawCalls;
                window.Drawer.GroupMeshes = false;
                runtime.Tick(1f / 60f, () => window.DrawFrame(alone));
                var aloneCalls = window.Drawer.LastDrawCalls;

                var a = Picture.Load(grouped);
                var b = Picture.Load(alone);
                var differ = 0;
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                        if (a[x, y] != b[x, y])
                            differ++;
                Assert.True(differ == 0, $"{steps[s].What}: {differ} pixels differ between the grouped and the one-by-one frame");
                // Two blank pictures would also be equal, so the comparison counts only if the
                // picture holds more than 100 colours.
                Assert.True(a.DistinctColors() > 100, $"{steps[s].What}: the picture looks blank");
                // The crates show the flag's blue stripes: their texture is sampled.
                var blue = a.Find(c => c.B > 90 && c.R < 40 && c.B > c.G + 40).Count;
                Assert.True(blue > 1000, $"{steps[s].What}: the crates' texture is not drawn ({blue} blue pixels)");
                // Grouping must save more than three quarters of the calls. If the 138 pieces that
                // Build lists took one call each, the grouped frame could use at most 34, as 34 *
                // 4 = 136.
                Assert.True(groupedCalls * 4 < aloneCalls, $"{steps[s].What}: {groupedCalls} draw calls grouped against {aloneCalls} one by one");
            }
            Assert.DoesNotContain(runtime.Log.Captured, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The window belongs to the try block and is already disposed here. The data folder
            // goes last, once the runtime has stopped using it.
            runtime.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// LibraryImport generates the marshalling code at build time, which is why the class is
    /// partial. A last argument of 1 replaces a value that is already set.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
