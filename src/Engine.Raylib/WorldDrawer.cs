/*
 * Turns one frame of the render world into raylib calls. Draw collects what the camera sees into
 * two reused lists, sets up view, light and shader, and sends each item through DrawOne to a mesh,
 * line or particle path; opaque built-in meshes that draw alike may instead go out as groups.
 * Those paths share one shader, one scratch material and a small cache of the uniforms last sent,
 * so the view, SetLight and ResetUniforms must come before the first draw. With no camera or an
 * empty screen it only clears to black, and any queued rehearsal draws run if the screen has a
 * size.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using static Engine.Raylib.Conversions;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Raymath = Raylib_cs.Raymath;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMatrixMode = Raylib_cs.MatrixMode;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using DrawMode = Raylib_cs.DrawMode;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib;

/// <summary>
/// Draws the running runtime's <see cref="RenderWorld"/> through the main camera: opaque objects first, then the
/// transparent ones far to near without depth writes (additive ones added onto the picture). The world is
/// left-handed; the view matrix carries the mirror into raylib's right-handed space, so every position, matrix and
/// light direction stays in world terms. Call between BeginDrawing and EndDrawing, before the interface.
/// </summary>
public sealed partial class WorldDrawer : IDisposable
{
    /// <summary>
    /// Upper limit of quads per particle batch: 4500 particles go out as batches of 2000, 2000 and
    /// 500, and each counts as one draw call.
    /// </summary>
    private const int QuadsPerFlush = 2000;
    /// <summary>
    /// Stands in when the world has no main light: the +Z axis turned by the Euler angles, so
    /// surfaces are still shaded from a slant.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(50f, -30f, 0f));

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly MeshGroups _groups = new();
    /// <summary>
    /// Null when Create gives none; DrawOpaque then draws each piece alone, and SetLight skips it.
    /// </summary>
    private readonly MeshGroupDrawer? _grouped;
    private readonly RlShader _shader;
    private RlMaterial _material;
    private readonly int _locTiling0, _locTiling1, _locFlags, _locLightDir, _locLightColor, _locAmbient, _locTexture1;
    /// <summary>
    /// The values last sent to the shader, so that SetVec4 can skip repeats. They hold only while
    /// these uniforms are written through SetVec4 alone.
    /// </summary>
    private Vector4 _tiling0, _tiling1, _flags;
    /// <summary>
    /// The camera of the current frame, read by lines and particles to face their quads to the eye.
    /// Only the camera path of Draw sets it; the rehearsal without a camera draws meshes only and
    /// never reads it.
    /// </summary>
    private CameraPose _pose;
    private int _frames, _calls;
    private bool _disposed;

    /// <summary>Creates the GPU resources; needs an open window.</summary>
    public WorldDrawer()
    {
        _shader = Rl.LoadShaderFromMemory(Shaders.SurfaceVs, Shaders.SurfaceFs);
        if (!Rl.IsShaderValid(_shader))
            throw new InvalidOperationException("The surface shader did not compile (OpenGL 3.3 is needed).");
        // One material serves all single mesh draws: DrawMesh rewrites its maps before each call.
        // Its map array is allocated by raylib and freed by hand in Dispose.
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _shader;
        _locTiling0 = Rl.GetShaderLocation(_shader, "tiling0");
        _locTiling1 = Rl.GetShaderLocation(_shader, "tiling1");
        _locFlags = Rl.GetShaderLocation(_shader, "flags");
        _locLightDir = Rl.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Rl.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Rl.GetShaderLocation(_shader, "ambient");
        // Needed for batched quads only; meshes get their second texture through the material's
        // Metalness map.
        _locTexture1 = Rl.GetShaderLocation(_shader, "texture1");
        _grouped = MeshGroupDrawer.Create();
    }

    internal GpuTextures Textures => _textures;
    internal GpuMeshes Meshes => _meshes;

    /// <summary>Objects drawn in the last frame (opaque, transparent), after the visibility test.</summary>
    public (int Opaque, int Transparent) LastCounts { get; private set; }

    /// <summary>Draw calls the world took in the last frame (meshes, groups of meshes, line strips, particle batches).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Whether opaque built-in meshes that draw alike are drawn a group per call (on by default; the picture is the same
    /// either way, this only exists to compare the two).
    /// </summary>
    public bool GroupMeshes { get; set; } = true;

    /// <summary>Clears the screen to the main camera's background and draws the world (black when there is no camera).</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        var world = RenderWorld.Current;
        var camera = world?.MainCamera;
        // The size test also keeps the aspect division below from dividing by zero, as with a
        // minimised window. Queued rehearsals then stay in the list until a frame that has a size.
        if (world is null || camera is null || screenWidth <= 0 || screenHeight <= 0)
        {
            Rl.ClearBackground(new RlColor(0, 0, 0, 255));
            LastCounts = (0, 0);
            LastDrawCalls = 0;
            RehearseBasics();
            if (_rehearse.Count > 0 && screenWidth > 0 && screenHeight > 0)
            {
                // Any valid view will do here, since rehearsed draws collapse to one point; what
                // counts is that shader, culling and depth state match those of real draws.
                BeginView(new CameraPose(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 1000f), (float)screenWidth / screenHeight);
                Rl.BeginShaderMode(_shader);
                SetLight(null);
                ResetUniforms();
                DrawRehearsal();
                Rl.EndShaderMode();
                Rl.EndMode3D();
                Rlgl.SetCullFace(1);
            }
            return;
        }
        // The cast keeps the fraction: 1920 by 1080 gives 1.78, where whole-number division would
        // give 1.
        var aspect = (float)screenWidth / screenHeight;
        _pose = camera.Pose;
        var bg = ToRl(camera.backgroundColor);
        // The window's background is opaque whatever alpha the camera's colour has.
        bg.A = 255;
        Rl.ClearBackground(bg);
        // Nothing in this class empties the two lists, so each frame relies on Collect to fill
        // them afresh.
        world.Collect(_pose, aspect, _opaque, _transparent);
        LastCounts = (_opaque.Count, _transparent.Count);
        _calls = 0;

        BeginView(_pose, aspect);
        Rl.BeginShaderMode(_shader);
        SetLight(world.MainLight);
        ResetUniforms();

        DrawOpaque(CollectionsMarshal.AsSpan(_opaque));

        // Batched geometry takes the depth and blend state in force when it is flushed, not when
        // it was queued, so the batch is emptied before depth writes go off, and again before they
        // come back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var blend = RlBlend.Alpha;
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(_transparent))
        {
            // Blending is switched only where the mode changes, because the far-to-near order must
            // not be rearranged: alpha, additive, additive, alpha costs two switches.
            var want = IsAdditive(item) ? RlBlend.Additive : RlBlend.Alpha;
            if (want != blend)
            {
                Rl.BeginBlendMode(want);
                blend = want;
            }
            DrawOne(item, opaquePass: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        // Runs after depth writes are back on, which its opaque half needs, and before the shader
        // and view end. Its mesh draws raise the call counter, so they show in LastDrawCalls for
        // this frame.
        DrawRehearsal();

        Rl.EndShaderMode();
        // Drawn with the surface shader already ended but the 3D view still active, so it shares
        // the world's matrices. Its draws are not counted in the world's calls.
        Ui.UiRenderer.DrawWorld(_pose, screenWidth, screenHeight);
        Rl.EndMode3D();
        // Puts back raylib's usual back-face culling, which BeginView had swapped for the mirrored
        // world.
        Rlgl.SetCullFace(1);

        LastDrawCalls = _calls;
        // Only frames drawn through a camera count towards the 120.
        if (++_frames % 120 == 0)
            _meshes.Prune();
    }

    // A group is drawn where its first piece stands in the list, so the order of the rest is kept.
    private void DrawOpaque(ReadOnlySpan<DrawItem> items)
    {
        if (_grouped is null || !GroupMeshes)
        {
            foreach (ref readonly var item in items)
                DrawOne(item, opaquePass: true);
            return;
        }
        _groups.Build(items);
        for (int i = 0; i < items.Length; i++)
        {
            // A negative group means the piece is drawn alone. With items A, B, A and both A's in
            // one group, index 0 draws the two A's, index 1 draws B, and index 2 is skipped
            // because it is not the group's first member.
            var g = _groups.GroupOf(i);
            if (g < 0)
            {
                DrawOne(items[i], opaquePass: true);
                continue;
            }
            var members = _groups.Members(g);
            if (members[0] != i)
                continue;
            // The first piece's material speaks for the whole group, which works only because
            // grouped pieces agree on everything Surface and the arguments below read.
            var m = items[i].Material;
            var (main, second) = Surface(m, out var t0, out var t1);
            _calls += _grouped.Draw(_groups.MeshOf(g), items, members, main, second, t0, t1,
                lit: (m?.shader ?? ShaderKind.Lit) == ShaderKind.Lit, Untextured(main, second), ToRl(m?.color ?? Color.White));
        }
    }

    /// <summary>
    /// Particles without a material count as additive; a particle system with its own material
    /// follows that material's shader, like any other object.
    /// </summary>
    private static bool IsAdditive(in DrawItem item) =>
        item.Material?.shader == ShaderKind.Additive || (item.Source is ParticleSystem && item.Material is null);

    // The camera's lens with its own clip planes, and the mirror from the left-handed world into raylib's view.
    private static void BeginView(in CameraPose pose, float aspect)
    {
        // BeginMode3D sets the view matrix and a projection of its own; the projection is then
        // replaced so that the pose's near and far planes apply.
        var eye = pose.Position;
        var cam = new Camera3D(ToRl(eye), ToRl(eye + pose.Forward), ToRl(pose.Up), pose.FieldOfView, CameraProjection.Perspective);
        Rl.BeginMode3D(cam);
        Rlgl.MatrixMode(RlMatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The limits keep the frustum from collapsing: near is at least 0.001, far lies at least
        // 0.001 beyond it, and the angle stays inside 0 to 180 degrees. The field of view is
        // vertical: 60 degrees with near 0.3 gives top = 0.3 × tan 30° ≈ 0.173, and an aspect of 2
        // gives right ≈ 0.346.
        var near = Math.Max(1e-3, pose.Near);
        var far = Math.Max(near + 1e-3, pose.Far);
        var top = near * Math.Tan(Math.Clamp(pose.FieldOfView, 1e-3, 179.9) * 0.5 * Math.PI / 180.0);
        var right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(RlMatrixMode.ModelView);
        // Raymath applies the left matrix first, so a world point is mirrored before the view
        // matrix acts on it. Swapping the two would mirror the picture in view space instead.
        Rlgl.SetMatrixModelView(Raymath.MatrixMultiply(Conversions.Mirror, Rlgl.GetMatrixModelview()));
        // The mirror reverses the winding, so the outside faces are now raylib's back faces.
        Rlgl.SetCullFace(0);
    }

    private void SetLight(Light? light)
    {
        Vector3 dir, color, ambient;
        if (light is not null)
        {
            dir = light.Direction;
            // Intensity scales only the direct light; the ambient colour is sent as it is.
            color = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            ambient = new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);
        }
        else
        {
            dir = DefaultLightDirection;
            color = Vector3.One;
            ambient = new Vector3(0.4f);
        }
        // Normalizing a zero vector would give NaN and spoil all lit shading, so a direction of
        // almost no length becomes straight down.
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        Rl.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        // The grouped drawer gets the same values, so a mesh is lit alike whether drawn alone or
        // in a group.
        _grouped?.BeginFrame(dir, color, ambient);
    }

    /// <summary>
    /// NaN equals nothing, itself included, so the first SetVec4 of each uniform after this is sent
    /// whatever its value.
    /// </summary>
    private void ResetUniforms()
    {
        _tiling0 = _tiling1 = _flags = new Vector4(float.NaN);
    }

    private void SetVec4(int loc, ref Vector4 cached, Vector4 value)
    {
        // This must stay the == operator: Equals may treat two NaNs as equal, which would defeat
        // ResetUniforms.
        if (cached == value)
            return;
        cached = value;
        Rl.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Vec4);
    }

    // Tiling, offset and shading of a material, and its two textures as texture0 and texture1.
    private (RlTexture Main, RlTexture Second) SetSurface(Material? m, bool lit, bool opaque)
    {
        var (main, second) = Surface(m, out var t0, out var t1);
        SetVec4(_locTiling0, ref _tiling0, t0);
        SetVec4(_locTiling1, ref _tiling1, t1);
        SetFlags(lit, opaque, main, second);
        return (main, second);
    }

    // Both textures white: the shader skips sampling them, which leaves the colour exactly as it was (x × 1 = x).
    private void SetFlags(bool lit, bool opaque, RlTexture main, RlTexture second) =>
        SetVec4(_locFlags, ref _flags, new Vector4(lit ? 1 : 0, opaque ? 1 : 0, Untextured(main, second) ? 1 : 0, 0));

    /// <summary>
    /// Compares texture ids rather than looking at the material, so a material counts as untextured
    /// whenever both lookups end at the shared white texture.
    /// </summary>
    private bool Untextured(RlTexture main, RlTexture second) => main.Id == _textures.White.Id && second.Id == _textures.White.Id;

    // What MeshGroups compares when it groups pieces: keep the two in step.
    private (RlTexture Main, RlTexture Second) Surface(Material? m, out Vector4 t0, out Vector4 t1)
    {
        // Scale in x and y, offset in z and w. One and zero leave the coordinates unchanged, which
        // serves a missing material and a missing second texture.
        t0 = t1 = new Vector4(1, 1, 0, 0);
        RlTexture main = _textures.White, second = _textures.White;
        if (m is not null)
        {
            t0 = new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y);
            main = _textures.Get(m.mainTexture);
            if (m.SecondTexture is { } s)
            {
                t1 = new Vector4(s.scale, s.offset.X, s.offset.Y);
                second = _textures.Get(s.texture);
            }
        }
        return (main, second);
    }

    /// <summary>
    /// Picks the path by the type of the source; a source of any other type draws nothing.
    /// Particles take no pass flag, as they are always drawn as see-through.
    /// </summary>
    private void DrawOne(in DrawItem item, bool opaquePass)
    {
        switch (item.Source)
        {
            case LineRenderer line:
                DrawLine(line, item.Material, opaquePass);
                break;
            case ParticleSystem ps:
                DrawParticles(ps, item.Material);
                break;
            case MeshRenderer mr:
                DrawMesh(_meshes.Primitive(mr.Mesh), item, opaquePass);
                break;
            case SkinnedMeshRenderer smr:
                DrawMesh(_meshes.For(smr), item, opaquePass);
                break;
        }
    }

    private unsafe void DrawMesh(RlMesh mesh, in DrawItem item, bool opaquePass)
    {
        var m = item.Material;
        // No material means lit and white, the same defaults DrawOpaque uses for groups.
        var (main, second) = SetSurface(m, lit: (m?.shader ?? ShaderKind.Lit) == ShaderKind.Lit, opaque: opaquePass);
        // This points at the material's own array, so the writes below change what the next
        // Rl.DrawMesh call uses. Colour and both textures are set every time; otherwise the
        // previous mesh's would remain.
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = main;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m?.color ?? Color.White);
        maps[(int)MaterialMapIndex.Metalness].Texture = second;
        // System.Numerics keeps the translation in the last row and raylib in the last column,
        // hence the transpose.
        Rl.DrawMesh(mesh, _material, Matrix4x4.Transpose(item.World));
        _calls++;
    }

    // Batched geometry reads its uniforms when the batch is flushed, so each strip or particle cloud is flushed alone.
    // The flush sets colDiffuse to white: the material's colour goes into the vertex colours instead.
    private void BeginBatch(RlTexture main, RlTexture second)
    {
        _calls++;
        // The flush comes before the texture calls because raylib forgets extra sampler textures
        // after each flush; bound earlier, the second texture would be lost.
        Rlgl.DrawRenderBatchActive();
        // The quads have no fixed outside face, so either winding has to show.
        Rlgl.DisableBackfaceCulling();
        Rl.SetShaderValueTexture(_shader, _locTexture1, second);
        Rlgl.SetTexture(main.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void EndBatch()
    {
        // Flushes while culling is still off and the textures are still bound. It also leaves
        // nothing pending, which lets the next SetSurface change uniforms without touching these
        // quads.
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void Vertex(Vector3 p, float u, float v, RlColor c)
    {
        // Vertex3f stores the vertex with the current colour and texture coordinate, so it has to
        // come last.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Builds a ribbon of one camera-facing quad per segment. A first pass measures the whole
    /// length, so that width, colour and the u coordinate can follow the distance travelled rather
    /// than the point index.
    /// </summary>
    private void DrawLine(LineRenderer line, Material? m, bool opaquePass)
    {
        var count = line.positions.Count;
        if (count < 2)
            return;
        float total = 0;
        for (int i = 1; i < count; i++)
            total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
        // A line whose points all coincide has no length to divide by below, so it draws nothing.
        if (total <= 1e-6f)
            return;
        var (main, second) = SetSurface(m, lit: false, opaque: opaquePass);
        var tint = m?.color ?? Color.White;
        BeginBatch(main, second);
        var eye = _pose.Position;
        float along = 0;
        var a = line.WorldPoint(0);
        for (int i = 1; i < count; i++)
        {
            var b = line.WorldPoint(i);
            var len = Vector3.Distance(a, b);
            // With segments of length 1 and 3, the first runs from u = 0 to 0.25 and the second
            // from 0.25 to 1.
            float u0 = along / total, u1 = (along + len) / total;
            along += len;
            // At right angles to both the segment and the line to the eye, so the ribbon turns its
            // flat side to the camera. It is zero for a repeated point or a segment aimed straight
            // at the eye; that quad is skipped, while the distance and start point still move on.
            var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
            if (side.LengthSquared() > 1e-12f)
            {
                side = Vector3.Normalize(side);
                // Half the width goes to each side: from 0.2 to 0.1, at u = 0.25 the width is
                // 0.175, so each edge lies 0.0875 from the middle.
                float wa = MathX.LerpUnclamped(line.startWidth, line.endWidth, u0) * 0.5f;
                float wb = MathX.LerpUnclamped(line.startWidth, line.endWidth, u1) * 0.5f;
                var ca = ToRl(Mul(Color.Lerp(line.startColor, line.endColor, u0), tint));
                var cb = ToRl(Mul(Color.Lerp(line.startColor, line.endColor, u1), tint));
                Vertex(a - side * wa, u0, 0, ca);
                Vertex(a + side * wa, u0, 1, ca);
                Vertex(b + side * wb, u1, 1, cb);
                Vertex(b - side * wb, u1, 0, cb);
            }
            a = b;
        }
        EndBatch();
    }

    private void DrawParticles(ParticleSystem ps, Material? m)
    {
        var particles = ps.GetParticles();
        if (particles.Length == 0)
            return;
        // Used for its tiling; the textures it returns are dropped, because particles without a
        // main texture use the round dot texture and never a second one.
        SetSurface(m, lit: false, opaque: false);
        var main = m?.mainTexture is { } t ? _textures.Get(t) : _textures.Dot;
        // Sent again because the flags from SetSurface describe the material's textures. If they
        // said untextured, the shader would skip sampling the dot and show plain squares.
        SetFlags(lit: false, opaque: false, main, _textures.White);
        var tint = m?.color ?? Color.White;
        // All particles share the camera's axes, so their quads lie parallel to the picture plane
        // instead of each turning to the eye.
        var right = _pose.Right;
        var up = _pose.Up;
        for (int start = 0; start < particles.Length; start += QuadsPerFlush)
        {
            BeginBatch(main, _textures.White);
            var end = Math.Min(particles.Length, start + QuadsPerFlush);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                var pos = ps.WorldPositionOf(p);
                // Half the size, since the corners are placed on either side of the centre.
                var h = ps.SizeOf(p) * 0.5f;
                var c = ToRl(Mul(ps.ColorOf(p), tint));
                var r = right * h;
                var u = up * h;
                Vertex(pos - r - u, 0, 0, c);
                Vertex(pos + r - u, 1, 0, c);
                Vertex(pos + r + u, 1, 1, c);
                Vertex(pos - r + u, 0, 1, c);
            }
            EndBatch();
        }
    }

    /// <summary>Frees meshes, textures and the shader.</summary>
    public void Dispose()
    {
        // A second call returns here, so nothing is freed twice. The first needs the window still
        // open, as unloading uses its graphics context.
        if (_disposed)
            return;
        _disposed = true;
        _meshes.Dispose();
        _grouped?.Dispose();
        _textures.Dispose();
        Rl.UnloadShader(_shader);
        unsafe
        {
            // The maps only point at textures freed above or at raylib's default one.
            Rl.MemFree(_material.Maps);
        }
    }
}
