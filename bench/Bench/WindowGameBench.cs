/*
 * Times a played level in an uncapped window against plain raylib calls that redraw its heaviest
 * frame, and prints median, 99th percentile and their ratios. In each round Run calls PlayLevel,
 * which ticks the game and lets Busiest.Capture copy the render world whenever a frame beats the
 * heaviest so far; a BareLoop then uploads what that copy needs and draws it again and again. The
 * copy has to stand on its own, because PlayLevel has disposed the Runtime before the BareLoop
 * starts. Both sides need the one window Run opens, which must outlive each BareLoop and its GPU
 * resources.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Data;
using Engine.Raylib;
using Engine.Rendering;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;
using static Bench.BareDraw;

namespace Bench;

/// <summary>
/// The game in a window with no frame cap, playing one level (default lightguns-1) from its input script at fixed 1/60 s
/// steps: frame time of the game scene's frames (logo, loading and scene-load frames apart). Side by side in the same
/// window, a bare Raylib-cs loop draws the game's busiest frame of that run — the same meshes, matrices and colours,
/// its particles and as many texts and interface rectangles — for as many frames; two rounds each, taking turns. Needs
/// a display: under DISPLAY when set, else the bench runs itself again through xvfb-run.
/// </summary>
public static class WindowGameBench
{
    /// <summary>
    /// MaxFrames caps the ticks of one PlayLevel call, loading frames included: 4000 at 1/60 s is
    /// about 67 seconds of game time.
    /// </summary>
    private const int MaxFrames = 4000, Rounds = 2;

    public static void Run(string[] args)
    {
        var level = BenchShell.Option(args, "--level") ?? "lightguns-1";
        var size = BenchShell.Option(args, "--size") ?? "540x960";
        // Without a display this process measures nothing: it hands its arguments to a relaunch
        // under Xvfb and returns.
        if (!GameWindow.DisplayAvailable)
        {
            BenchShell.RelaunchUnderXvfb("window", args, "window");
            return;
        }
        // "540x960" splits into 540 and 960. The separator is a lower-case x; "540X960" stays in
        // one piece and int.Parse throws.
        var wh = size.Split('x');
        int width = int.Parse(wh[0], CultureInfo.InvariantCulture), height = int.Parse(wh[1], CultureInfo.InvariantCulture);
        var root = BenchShell.RepositoryRoot;
        var content = Path.Combine(root, "content");
        var inputFile = Path.Combine(content, "input", level + ".txt");

        // Vsync and the frame cap are both off, as waiting for either would be counted as frame
        // time. Being declared before the loop, the window is disposed after the BareLoop of the
        // last round.
        using var window = GameWindow.Open(width, height, "window-bench", vsync: false);
        window.SetTargetFrameRate(0);
        var game = new List<double>();
        var bare = new List<double>();
        double load = 0, longestLoad = 0;
        Busiest? busiest = null;
        for (int round = 0; round < Rounds; round++)
        {
            var run = PlayLevel(window, content, inputFile, level);
            // Frame times of both rounds go into one list and longestLoad is the highest of both,
            // while load keeps the sum of the latest round.
            game.AddRange(run.Play);
            load = run.LoadMs;
            longestLoad = Math.Max(longestLoad, run.LongestLoad);
            // Between rounds the heavier capture wins by meshes plus single particles, and a tie
            // keeps the earlier one. Within a level PlayLevel chooses by the drawer's own counts
            // instead.
            if (busiest is null || run.Busiest.Items.Count + run.Busiest.Particles.Count > busiest.Items.Count + busiest.Particles.Count)
                busiest = run.Busiest;
            if (round == 0)
                Console.WriteLine($"window: {level} at {width}x{height}, uncapped, {run.Play.Count} game-scene frames ({run.EndedBy}); " +
                    $"busiest frame: {busiest.Describe()}; world draw calls a frame: median {Pct(run.Calls.ConvertAll(c => (double)c), 50):0}, " +
                    $"most {run.Calls.Max()}, {busiest.Calls} in the busiest frame");
            // Disposed at the end of each round, before the next level is played. Its first 30
            // frames go unrecorded, then it draws as many as the level had game frames, so both
            // lists end up equally long.
            using var loop = new BareLoop(busiest, width, height);
            loop.Frames(30, null);
            loop.Frames(run.Play.Count, bare);
        }
        Report("game", game);
        Report("bare raylib at the busiest frame", bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: game / bare: median {Pct(game, 50) / Pct(bare, 50):0.00}x, p99 {Pct(game, 99) / Pct(bare, 99):0.00}x; " +
            $"scene loads {load:0} ms in all, longest frame {longestLoad:0.0} ms (goal at 1080x1920: median under 10 ms, p99 under 20 ms)"));
    }



    /// <summary>
    /// Play and Calls run in parallel, one entry for each game-scene frame; the time of the other
    /// frames is in LoadMs and LongestLoad.
    /// </summary>
    private sealed record LevelRun(List<double> Play, double LoadMs, double LongestLoad, string EndedBy, Busiest Busiest, List<int> Calls);

    private static LevelRun PlayLevel(GameWindow window, string content, string inputFile, string level)
    {
        // The prefix gives the gun count and the last character the zero-based level counter:
        // "lightguns-1" gives (2, 0), "pistols-3" gives (1, 2), and other names get 3 guns. Just
        // one character is read, so a name must end in a digit from 1 to 9.
        var (gunCount, levelCounter) = level switch
        {
            _ when level.StartsWith("pistols", StringComparison.Ordinal) => (1, level[^1] - '1'),
            _ when level.StartsWith("lightguns", StringComparison.Ordinal) => (2, level[^1] - '1'),
            _ => (3, level[^1] - '1'),
        };
        var dir = Path.Combine(Path.GetTempPath(), "lr-bench", Guid.NewGuid().ToString("N"));
        var screen = new Vector2(window.Width, window.Height);
        var input = ScriptedInput.Parse(File.ReadAllText(inputFile), inputFile, screen);
        var ended = false;
        void OnEnd() => ended = true;
        // The event is static and outlives the Runtime, so the finally block must take the handler
        // off again; otherwise handlers would pile up from round to round.
        Game.EventManager.OnSceneEnd += OnEnd;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1, Input = input, CaptureLog = true });
            Startup.Load(rt, new StartupOptions { ContentRoot = content, ComponentAssemblies = [Game.GameAssembly.Assembly] });
            // Set before Start, so the values are in place when the first scene runs and the
            // chosen level is played from this run's own data folder.
            Prefs.SetInt("FirstTime", 1);
            Prefs.SetInt("GunCount", gunCount);
            Prefs.SetInt("LevelCounter", levelCounter);
            rt.Start(0);

            var play = new List<double>(MaxFrames);
            var calls = new List<int>(MaxFrames);
            double loadMs = 0, longest = 0;
            string? endedBy = null;
            var busiest = new Busiest();
            var best = -1;
            Action draw = () => window.DrawFrame();
            for (int frame = 0; frame < MaxFrames && endedBy is null && !rt.QuitRequested; frame++)
            {
                // Flow and scene are read before the tick and the scene is compared again after
                // it. A tick that enters the game scene starts with inGame false, and one that
                // leaves it ends with another scene, so both count as loading.
                var flow = Game.Frame.SceneSystem.instance;
                var inGame = flow != null && flow.sceneType == Game.SceneTypes.Game;
                var scene = rt.Scenes.ActiveScene;
                long t = Stopwatch.GetTimestamp();
                rt.Tick(1f / 60f, draw);
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (!inGame || !ReferenceEquals(scene, rt.Scenes.ActiveScene))
                {
                    // The continue below also skips the end checks, so the end of the level is
                    // noticed on a game-scene frame.
                    loadMs += ms;
                    longest = Math.Max(longest, ms);
                    continue;
                }
                play.Add(ms);
                calls.Add(window.Drawer.LastDrawCalls);
                var (opaque, transparent) = window.Drawer.LastCounts;
                // Starting from -1, the first game frame is captured in any case; after that a
                // frame must be strictly heavier. The time was taken above, so the capture's own
                // cost is not in it.
                if (opaque + transparent > best)
                {
                    best = opaque + transparent;
                    busiest.Capture(window.Width, window.Height);
                    busiest.Calls = window.Drawer.LastDrawCalls;
                }
                if (ended)
                    endedBy = "level end";
                else if (Game.Interface.UIManager.instance is { } ui && (ui.winGameParent is { ActiveSelf: true } || ui.loseGameParent is { ActiveSelf: true }))
                    endedBy = "end panel";
            }
            rt.Shutdown();
            return new LevelRun(play, loadMs, longest, endedBy ?? "not ended", busiest, calls);
        }
        finally
        {
            Game.EventManager.OnSceneEnd -= OnEnd;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts a copy and takes index Length * percent / 100 in whole numbers: of 200 times, 50 gives
    /// index 100 and 99 gives index 198. The Min keeps 100 percent inside the array, and an empty
    /// list yields 0.
    /// </summary>
    private static double Pct(List<double> t, int percent)
    {
        var s = t.Order().ToArray();
        return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, s.Length * percent / 100)];
    }

    private static void Report(string what, List<double> t) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: {what}: frame median {Pct(t, 50):0.00} ms, p99 {Pct(t, 99):0.00} ms ({t.Count} frames)"));

    /// <summary>What the game drew in one frame, taken from the render world after it was drawn.</summary>
    private sealed class Busiest
    {
        public readonly List<(PrimitiveType Mesh, Matrix4x4 World, Color Color, bool Lit, bool Transparent)> Items = new();
        public readonly List<(Vector3 At, float Size, Color Color)> Particles = new();
        public readonly List<string> Texts = new();
        public int Rects;
        public int Calls;
        public CameraPose Pose;
        public Color Background;

        /// <summary>
        /// Refills the same lists, so a later capture replaces the earlier one. It must run while
        /// the Runtime is alive and has a main camera, since both are taken as present.
        /// </summary>
        public void Capture(int width, int height)
        {
            Items.Clear();
            Particles.Clear();
            Texts.Clear();
            var world = RenderWorld.Current!;
            var camera = world.MainCamera!;
            Pose = camera.Pose;
            Background = camera.backgroundColor;
            List<DrawItem> opaque = new(), transparent = new();
            // The cast keeps the aspect ratio a fraction: 540 / 960 is 0.5625, where whole-number
            // division would give 0.
            world.Collect(Pose, (float)width / height, opaque, transparent);
            foreach (var item in opaque.Concat(transparent))
            {
                // A particle system is one draw item, but it is unrolled here into its particles,
                // which BareLoop draws as one billboard each.
                if (item.Source is ParticleSystem ps)
                {
                    foreach (var p in ps.GetParticles())
                        Particles.Add((ps.WorldPositionOf(p), ps.SizeOf(p), ps.ColorOf(p)));
                    continue;
                }
                var mesh = item.Source switch
                {
                    MeshRenderer m => m.Mesh,
                    SkinnedMeshRenderer s => s.mesh,
                    _ => PrimitiveType.Cube, // line renderers: a mesh of their own in the game, a cube here
                };
                var mat = item.Material;
                // An item without a material counts as white, lit and opaque.
                Items.Add((mesh, item.World, mat?.color ?? Color.White, mat is null || mat.shader == ShaderKind.Lit, mat is { IsTransparent: true }));
            }
            foreach (var t in EngineObject.FindObjectsOfType<Engine.UI.Text>())
                if (t.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(t.text))
                    Texts.Add(t.text);
            // Just the number of active images is kept; BareLoop lays out rectangles of its own
            // for them.
            Rects = EngineObject.FindObjectsOfType<Engine.UI.Image>().Count(i => i.GameObject.ActiveInHierarchy);
        }

        /// <summary>
        /// Transparent items are counted whether lit or not, and left out of the first two figures,
        /// so the three add up to Items.Count.
        /// </summary>
        public string Describe() =>
            $"{Items.Count(i => i.Lit && !i.Transparent)} lit meshes, {Items.Count(i => !i.Lit && !i.Transparent)} unlit, " +
            $"{Items.Count(i => i.Transparent)} transparent, {Particles.Count} particles, {Texts.Count} texts, {Rects} interface images";
    }

    /// <summary>A hand-written raylib frame of the captured load: one lit and one unlit shader, DrawMesh per item.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Busiest _b;
        private readonly int _width, _height;
        private readonly Raylib_cs.Shader _lit, _unlit;
        private readonly int _litColor, _unlitColor;
        private readonly Dictionary<PrimitiveType, RlMesh> _meshes = new();
        private Raylib_cs.Material _litMat, _unlitMat;
        private readonly Raylib_cs.Font _font;
        private readonly Raylib_cs.Texture2D _dot;
        /// <summary>
        /// The same pose twice: _cam has gone through Flip and sets up the 3D mode, while _camLh
        /// keeps the game's own coordinates, which the particle positions also use.
        /// </summary>
        private readonly Camera3D _cam, _camLh;

        public BareLoop(Busiest b, int width, int height)
        {
            _b = b;
            _width = width;
            _height = height;
            _lit = Rl.LoadShaderFromMemory(Vs, LitFs);
            _unlit = Rl.LoadShaderFromMemory(Vs, UnlitFs);
            _litColor = Rl.GetShaderLocation(_lit, "objColor");
            _unlitColor = Rl.GetShaderLocation(_unlit, "objColor");
            // Set once, as a uniform keeps its value in the shader. It is normalised here because
            // LitFs uses it in a dot product as it stands.
            Rl.SetShaderValue(_lit, Rl.GetShaderLocation(_lit, "lightDir"), Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), Raylib_cs.ShaderUniformDataType.Vec3);
            // One upload for each distinct kind, so Frame finds a mesh for every captured item.
            foreach (var kind in b.Items.Select(i => i.Mesh).Distinct())
                _meshes[kind] = Upload(kind);
            // The default material brings a white texture and a white diffuse colour, so objColor
            // alone decides the base colour.
            _litMat = Rl.LoadMaterialDefault();
            _litMat.Shader = _lit;
            _unlitMat = Rl.LoadMaterialDefault();
            _unlitMat.Shader = _unlit;
            _font = Fonts.Get();
            var dot = Rl.GenImageGradientRadial(64, 64, 0, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
            _dot = Rl.LoadTextureFromImage(dot);
            Rl.UnloadImage(dot);
            var p = b.Pose;
            _cam = new Camera3D(Flip(p.Position), Flip(p.Position + p.Forward), Flip(p.Up), p.FieldOfView, CameraProjection.Perspective);
            _camLh = new Camera3D(p.Position, p.Position + p.Forward, p.Up, p.FieldOfView, CameraProjection.Perspective);
        }

        /// <summary>
        /// With a null list the frames are drawn and their times dropped, which serves as the
        /// warm-up.
        /// </summary>
        public void Frames(int count, List<double>? into)
        {
            var sw = new Stopwatch();
            for (int i = 0; i < count; i++)
            {
                sw.Restart();
                Frame();
                into?.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        private void Frame()
        {
            Rl.BeginDrawing();
            var bg = _b.Background;
            // Channels from 0 to 1 become bytes by cutting off the fraction, so 0.5 gives 127;
            // alpha is fixed at opaque.
            Rl.ClearBackground(new RlColor((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
            Rl.BeginMode3D(_cam);
            // The world is left-handed: the mirror goes into the view, and the winding flips with it.
            Rlgl.SetMatrixModelView(Raymath(Matrix4x4.CreateScale(1, 1, -1), Rlgl.GetMatrixModelview()));
            Rlgl.SetCullFace(0);
            // Opaque items come first and write depth. The transparent pass is still tested
            // against that depth but no longer writes it, so see-through surfaces do not hide one
            // another; writing stays off for the particles too.
            foreach (var pass in new[] { false, true })
            {
                if (pass)
                    Rlgl.DisableDepthMask();
                foreach (var item in _b.Items)
                {
                    if (item.Transparent != pass)
                        continue;
                    // Two materials serve all items, so the colour has to be set as a uniform
                    // right before each draw.
                    var c = new Vector4(item.Color.R, item.Color.G, item.Color.B, item.Color.A);
                    if (item.Lit)
                        Rl.SetShaderValue(_lit, _litColor, c, Raylib_cs.ShaderUniformDataType.Vec4);
                    else
                        Rl.SetShaderValue(_unlit, _unlitColor, c, Raylib_cs.ShaderUniformDataType.Vec4);
                    // System.Numerics keeps the translation in the fourth row and raylib's matrix
                    // in the fourth column, hence the transpose; without it meshes would lose
                    // their positions.
                    Rl.DrawMesh(_meshes[item.Mesh], item.Lit ? _litMat : _unlitMat, Matrix4x4.Transpose(item.World));
                }
            }
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            foreach (var (at, size, color) in _b.Particles)
                Rl.DrawBillboardRec(_camLh, _dot, new Raylib_cs.Rectangle(0, 0, -64, 64), at, new Vector2(size), ToRl(color));
            // Billboards wait in raylib's batch, and ending the blend mode flushes them, so this
            // comes before depth writing is turned on again.
            Rl.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rl.EndMode3D();
            // Back to culling back faces, or the rectangles and texts below, whose winding is not
            // mirrored, would vanish.
            Rlgl.SetCullFace(1);
            // The remainder wraps positions so that a 100x40 rectangle stays inside the window. At
            // 540x960, index 60 gives x = 20 + 420 % 420 = 20 and y = 20 + 2220 % 880 = 480. The
            // width must exceed 120 and the height 80.
            for (int i = 0; i < _b.Rects; i++)
                Rl.DrawRectangle(20 + i * 7 % (_width - 120), 20 + i * 37 % (_height - 80), 100, 40, new RlColor(255, 255, 255, 90));
            for (int i = 0; i < _b.Texts.Count; i++)
                Rl.DrawTextEx(_font, _b.Texts[i], new Vector2(20 + i * 53 % (_width - 120), 40 + i * 29 % (_height - 80)), 24, 0, new RlColor(255, 255, 255, 255));
            Rl.EndDrawing();
        }

        private static Matrix4x4 Raymath(Matrix4x4 left, Matrix4x4 right) => Raylib_cs.Raymath.MatrixMultiply(left, right);

        /// <summary>
        /// Must run while the window is still open, since unloading needs its graphics context. The
        /// font came from Fonts.Get and is not unloaded here.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes.Values)
                Rl.UnloadMesh(m);
            Rl.UnloadTexture(_dot);
            Rl.UnloadShader(_lit);
            Rl.UnloadShader(_unlit);
        }

        /// <summary>
        /// Attribute and matrix names are the ones raylib binds by itself, so renaming them would
        /// break DrawMesh. The normal is multiplied with w = 0, which keeps translation out of it.
        /// </summary>
        private const string Vs = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
            uniform mat4 mvp; uniform mat4 matNormal;
            out vec2 uv; out vec3 normal;
            void main() { uv = vertexTexCoord; normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;

        /// <summary>
        /// Brightness is 0.4 plus the cosine towards the light: a face turned away gets 0.4, one
        /// facing it 1.4, which can saturate. Alpha is left as it was.
        /// </summary>
        private const string LitFs = """
            #version 330
            in vec2 uv; in vec3 normal;
            uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec4 objColor; uniform vec3 lightDir;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, uv) * colDiffuse * objColor; c.rgb *= vec3(0.4) + max(dot(normalize(normal), -lightDir), 0.0); finalColor = c; }
            """;

        private const string UnlitFs = """
            #version 330
            in vec2 uv; in vec3 normal;
            uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec4 objColor;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, uv) * colDiffuse * objColor; }
            """;
    }
}
