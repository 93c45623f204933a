/*
 * Measures what the engine adds to the cost of a frame by timing two renderings of one picture in
 * one window. Run opens the window, starts a runtime on the scene from BuildScene, creates a
 * BareScene beside it, and passes each side's frame delegate to Measure, which fills a list of
 * milliseconds per side. Median, P99 and Report turn those lists into printed figures. Place, Hue,
 * Label, LabelCanvasPosition and the constants feed both sides, while angles, speeds and sizes are
 * written out in each, so a change there must be made twice to keep the comparison fair. The
 * window has to be open before BareScene is created and outlive it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;
using static Bench.BareDraw;

namespace Bench;

/// <summary>
/// Frame time in a 540x960 window (run under Xvfb): 400 lit low-poly meshes (a third each cubes, spheres and
/// cylinders), 20 labels and a looping burst of 60 particles, drawn by the engine and then by a bare raylib loop
/// drawing the same primitives in the same window. Frames are uncapped; 30 warm-up frames are not counted.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Frames must divide evenly by Rounds: 600 / 4 gives 150 timed frames per side and round,
    /// while a remainder would be dropped by the integer division.
    /// </summary>
    private const int Width = 540, Height = 960, Warmup = 30, Frames = 600, Rounds = 4, Meshes = 400, Labels = 20, Sparks = 60;
    private static readonly Vector3 Eye = new(0, 7, -9);
    private static readonly Vector3 CameraEuler = new(28, 0, 0);

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// With the fixed 1/60 s tick this is meant to turn 0.75 degrees a frame, the same step
        /// BareScene.Frame adds to its own angle.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
    }

    // Ten across, forty deep: everything stays in view, so both loops draw all of it.
    private static Vector3 Place(int i) => new((i % 10 - 4.5f) * 0.6f, 0.4f, (i / 10) * 0.9f);

    private static string Label(int i) => $"Label {i} × 1.5";

    public static void Run()
    {
        // Checked before anything is created, so the early return leaves no window or directory to
        // clean up.
        if (!GameWindow.DisplayAvailable)
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run -s \"-screen 0 1280x2048x24\")");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        // No vsync and no target rate: a wait for the next frame would otherwise count as drawing
        // time and hide the difference between the two sides.
        var window = GameWindow.Open(Width, Height, "render-bench", vsync: false);
        window.SetTargetFrameRate(0);
        // Sized for all samples up front, so adding one never grows the list inside the stretch
        // where allocated bytes are counted.
        var engine = new List<double>(Frames);
        var bare = new List<double>(Frames);
        long bytes;
        using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Input = new WindowInput() }))
        using (var plain = new BareScene())
        {
            rt.Scenes.AddToBuild(new CodeScene("bench", _ => BuildScene()));
            rt.Start();
            // Both delegates are created once, outside the loop, so they don't show up as
            // allocation per frame.
            var draw = () => window.DrawFrame();
            // The step is fixed, not measured, so a slow machine animates the same pictures as a
            // fast one.
            Action engineFrame = () => rt.Tick(1f / 60f, draw);
            Measure(engineFrame, Warmup, null);
            Measure(plain.Frame, Warmup, null);
            // Taking turns in rounds keeps a slow spell of the machine from landing on one side only.
            bytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                // Read again each round, so that only the engine's share is added up and the bare
                // loop's allocations stay out. The counter covers this thread alone, and includes
                // the one Stopwatch that Measure creates per call.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Measure(engineFrame, Frames / Rounds, engine);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Measure(plain.Frame, Frames / Rounds, bare);
            }
            Console.WriteLine($"render: engine drew {window.Drawer.LastCounts.Opaque} opaque and {window.Drawer.LastCounts.Transparent} transparent items a frame in {window.Drawer.LastDrawCalls} draw calls; " +
                $"both draw meshes of {plain.VertexCounts} vertices (cube/sphere/cylinder)");
            rt.Shutdown();
        }
        // Comes after the using block because BareScene.Dispose unloads its mesh, texture and
        // shader through raylib, which needs the window's graphics context.
        window.Dispose();
        // A directory that is missing or still in use raises an IOException, which is ignored so
        // that the figures are still printed.
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Report("engine", engine);
        Report("bare raylib", bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: engine managed allocation {(double)bytes / engine.Count:0.#} B per frame"));
        // Above 1 the engine is slower: medians of 2.5 ms and 2.0 ms print 1.25, just at the goal.
        // Missing the goal only shows in the text; nothing fails.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: engine / bare: median {Median(engine) / Median(bare):0.00}, p99 {P99(engine) / P99(bare):0.00} (goal: median at most 1.25)"));
    }

    private static void BuildScene()
    {
        var cam = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        cam.Transform.Position = Eye;
        cam.Transform.EulerAngles = CameraEuler;
        cam.AddComponent<Engine.Rendering.Camera>();
        new GameObject("Light").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        // The order must match BareScene's _meshes, as both sides pick by i % 3. With 400 meshes
        // that makes 134 cubes, 133 spheres and 133 cylinders.
        PrimitiveType[] kinds = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder];
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject($"m{i}");
            go.Transform.Position = Place(i);
            go.Transform.LocalScale = new Vector3(0.5f);
            go.AddComponent<MeshFilter>().mesh = kinds[i % 3];
            // Each mesh gets a material of its own, even where Hue repeats a colour.
            go.AddComponent<MeshRenderer>().materials = [new Material(ShaderKind.Lit, Hue(i))];
            go.AddComponent<Spin>();
        }
        var fx = new GameObject("Sparks");
        fx.Transform.Position = new Vector3(0, 2, 6);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.duration = 1f;
        // No steady emission: the burst at time 0 is the only source. Its lifetime equals the
        // duration, so one burst ends as the next is due and about 60 particles are alive at a
        // time.
        ps.rateOverTime = 0;
        ps.bursts.Add(new Burst(0, Sparks));
        ps.startLifetime = 1f;
        ps.startSpeed = 4f;
        ps.startSize = 0.4f;
        ps.gravityModifier = 1f;
        ps.shape = ParticleSystemShape.Sphere;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < Labels; i++)
        {
            var go = new GameObject($"label{i}");
            go.Transform.SetParent(canvas.Transform, false);
            var r = go.AddComponent<RectTransform>();
            // Anchored and pivoted at the canvas's top left corner, which is why the positions
            // have negative y going down.
            r.anchorMin = r.anchorMax = new Vector2(0, 1);
            r.pivot = new Vector2(0, 1);
            r.anchoredPosition = LabelCanvasPosition(i);
            r.sizeDelta = new Vector2(500, 60);
            var t = go.AddComponent<Text>();
            t.text = Label(i);
            t.fontSize = 48;
            t.color = Color.White;
        }
    }

    // Two columns down the 1080x1920 canvas (drawn at half scale on 540x960).
    private static Vector2 LabelCanvasPosition(int i) => new(40 + i % 2 * 540, -40 - i / 2 * 90);

    /// <summary>
    /// Each channel runs from 0.3 to 1: i = 0 gives 0.3 for all three, i = 104 gives 1 for all
    /// three. The periods 7, 5 and 3 share no factor, so colours repeat only after 105 meshes.
    /// </summary>
    private static Color Hue(int i) => new(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f);

    /// <summary>
    /// Times each call on its own and stores milliseconds. The elapsed time is read before Add
    /// runs, so storing is not timed; a null list makes the calls a warm-up.
    /// </summary>
    private static void Measure(Action frame, int count, List<double>? into)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            into?.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// What a hand-written raylib program would do for the same picture: one lit shader, DrawMesh per object with the
    /// engine's own geometry, billboards for the sparks, DrawTextEx for the labels.
    /// </summary>
    private sealed class BareScene : IDisposable
    {
        private readonly Raylib_cs.Shader _shader;
        private readonly int _colorLoc;
        private readonly RlMesh[] _meshes;
        private readonly Raylib_cs.Material _material;
        private readonly Raylib_cs.Font _font;
        private readonly Raylib_cs.Texture2D _dot;
        private readonly Vector4[] _colors = new Vector4[Meshes];
        private readonly string[] _labels = Enumerable.Range(0, Labels).Select(Label).ToArray();
        private readonly Random _rng = new(1);
        private readonly Vector3[] _sparkPos = new Vector3[Sparks];
        private readonly Vector3[] _sparkVel = new Vector3[Sparks];
        private readonly Camera3D _cam;
        /// <summary>
        /// Starting at a full second of age makes the very first Frame emit a burst.
        /// </summary>
        private float _age = 1f, _angle;

        public BareScene()
        {
            _shader = Rl.LoadShaderFromMemory(BareVs, BareFs);
            _colorLoc = Rl.GetShaderLocation(_shader, "objColor");
            // The same angles as the engine scene's light. Z is then negated because raylib's
            // space is mirrored along z against the engine's; the shader expects the direction the
            // light travels in.
            var light = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(50, -30, 0)));
            light.Z = -light.Z;
            Rl.SetShaderValue(_shader, Rl.GetShaderLocation(_shader, "lightDir"), light, Raylib_cs.ShaderUniformDataType.Vec3);
            _meshes = [Upload(PrimitiveType.Cube), Upload(PrimitiveType.Sphere), Upload(PrimitiveType.Cylinder)];
            _material = Rl.LoadMaterialDefault();
            _material.Shader = _shader;
            _font = Fonts.Get();
            var dotImage = Rl.GenImageGradientRadial(64, 64, 0, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
            _dot = Rl.LoadTextureFromImage(dotImage);
            // The texture has its own copy on the graphics card, so the image in main memory can
            // go.
            Rl.UnloadImage(dotImage);
            for (int i = 0; i < Meshes; i++)
            {
                var c = Hue(i);
                _colors[i] = new Vector4(c.R, c.G, c.B, 1);
            }
            var forward = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(CameraEuler));
            var up = Vector3.Transform(Vector3.UnitY, MathX.FromEuler(CameraEuler));
            // Camera3D takes a point to look at, not a direction, hence the eye plus forward. The
            // 60 is the vertical field of view in degrees.
            _cam = new Camera3D(Flip(Eye), Flip(Eye + forward), Flip(up), 60, CameraProjection.Perspective);
        }

        public string VertexCounts => $"{_meshes[0].VertexCount}/{_meshes[1].VertexCount}/{_meshes[2].VertexCount}";

        public void Frame()
        {
            const float dt = 1f / 60f;
            _angle += 45f * dt;
            _age += dt;
            // A burst lasts one second of simulated time, about 60 frames; then all sparks restart
            // together from the emitter, the engine's (0, 2, 6) with z negated.
            if (_age >= 1f)
            {
                _age = 0;
                for (int i = 0; i < Sparks; i++)
                {
                    _sparkPos[i] = new Vector3(0, 2, -6);
                    // The small offset keeps a draw of exactly 0.5 on all three axes from giving a
                    // zero vector, which Normalize would turn into NaN.
                    var d = new Vector3(_rng.NextSingle() - 0.5f, _rng.NextSingle() - 0.5f, _rng.NextSingle() - 0.5f) + new Vector3(1e-3f);
                    _sparkVel[i] = Vector3.Normalize(d) * 4f;
                }
            }
            for (int i = 0; i < Sparks; i++)
            {
                _sparkVel[i].Y -= 9.81f * dt;
                _sparkPos[i] += _sparkVel[i] * dt;
            }
            Rl.BeginDrawing();
            Rl.ClearBackground(new RlColor(49, 77, 121, 255));
            Rl.BeginMode3D(_cam);
            // The angle is negated because mirroring z reverses a turn about y. All meshes share
            // the angle, so one matrix serves them all.
            var spin = Matrix4x4.CreateRotationY(-_angle * MathF.PI / 180f);
            for (int i = 0; i < Meshes; i++)
            {
                var p = Place(i);
                // System.Numerics applies the left factor first: scale, spin in place, then move.
                // Translating earlier would swing the meshes around the origin.
                var world = Matrix4x4.CreateScale(0.5f) * spin * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z);
                Rl.SetShaderValue(_shader, _colorLoc, _colors[i], Raylib_cs.ShaderUniformDataType.Vec4);
                // System.Numerics keeps the translation in the last row and raylib wants it in the
                // last column, hence the transpose.
                Rl.DrawMesh(_meshes[i % 3], _material, Matrix4x4.Transpose(world));
            }
            // Sparks are still tested against the meshes' depth but don't write their own, so they
            // can't cut holes in each other. Raylib batches billboards and flushes them when the
            // blend mode changes, so EndBlendMode must come before the mask is enabled again.
            Rlgl.DisableDepthMask();
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            for (int i = 0; i < Sparks; i++)
                Rl.DrawBillboard(_cam, _dot, _sparkPos[i], 0.4f * (1 - _age), new RlColor(255, 255, 255, 255));
            Rl.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rl.EndMode3D();
            for (int i = 0; i < Labels; i++)
            {
                var at = LabelCanvasPosition(i);
                // Halves the canvas units and turns y to point down: label 3 at (580, -130) lands
                // on pixel (290, 65), and font size 48 becomes 24.
                Rl.DrawTextEx(_font, _labels[i], new Vector2(at.X * 0.5f, -at.Y * 0.5f), 24, 0, new RlColor(255, 255, 255, 255));
            }
            // Presents the frame, so the buffer swap is part of the measured time.
            Rl.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in _meshes)
                Rl.UnloadMesh(m);
            Rl.UnloadTexture(_dot);
            Rl.UnloadShader(_shader);
        }
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle for an even count: index 300 of 600. An empty list
    /// throws.
    /// </summary>
    private static double Median(List<double> t) => t.Order().ElementAt(t.Count / 2);
    /// <summary>
    /// For 600 frames this is index 594, leaving five slower frames above it.
    /// </summary>
    private static double P99(List<double> t) => t.Order().ElementAt(t.Count * 99 / 100);

    private static void Report(string what, List<double> t) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render: {what}: frame median {Median(t):0.00} ms, p99 {P99(t):0.00} ms ({t.Count} frames)"));

    /// <summary>
    /// Raylib binds these attribute and matrix names by itself, so renaming one would leave it
    /// unset. The normal's w of 0 keeps translation out of it.
    /// </summary>
    private const string BareVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec2 uv; out vec3 normal; out vec4 tint;
        void main() { uv = vertexTexCoord; normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); tint = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Brightness is 0.4 ambient plus the cosine to the light: 1.4 for a surface facing it, 0.4 for
    /// one turned away. Alpha is left unlit.
    /// </summary>
    private const string BareFs = """
        #version 330
        in vec2 uv; in vec3 normal; in vec4 tint;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec4 objColor; uniform vec3 lightDir;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, uv) * colDiffuse * objColor * tint; c.rgb *= vec3(0.4) + max(dot(normalize(normal), -lightDir), 0.0); finalColor = c; }
        """;
}
