using Engine.Rendering;
using RlBlend = Raylib_cs.BlendMode;
using RlMesh = Raylib_cs.Mesh;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

// The graphics driver builds its code for a drawing state at the first draw that uses it, so a scene's first frame
// would pay for all its states at once. They are drawn ahead instead, with every corner at one point so nothing
// reaches the screen: the plain surfaces on an idle frame, a staged scene's materials in the frame it is staged.
public sealed partial class WorldDrawer
{
    private readonly List<(Renderer? Source, Material? Material)> _rehearse = new();
    private int _emptyFrames;

    /// <summary>Queues one shrunk draw of each material and mesh of <paramref name="renderers"/> for this frame's world draw.</summary>
    internal void Rehearse(IEnumerable<Renderer> renderers)
    {
        var seen = new HashSet<(Material?, object)>();
        foreach (var r in renderers)
        {
            // Their places and sizes too, as the first draw's visibility test would work them out.
            r.GetWorldBounds(r.Transform.LocalToWorldMatrix, out _, out _);
            // Skinned renderers share their state; each built-in mesh is its own buffer.
            object mesh;
            if (r is MeshRenderer mr)
                mesh = mr.Mesh;
            else if (r is SkinnedMeshRenderer)
                mesh = typeof(SkinnedMeshRenderer);
            else
                continue;
            var count = Math.Max(1, r.materials.Length);
            for (int m = 0; m < count; m++)
            {
                var mat = m < r.materials.Length ? r.materials[m] : null;
                if (seen.Add((mat, mesh)))
                    _rehearse.Add((r, mat));
            }
        }
    }

    // Lit, unlit, see-through and additive surfaces without textures, one a frame from the tenth frame drawn without a
    // world (start-up and a first scene's opening frames are behind by then): the costliest states are built long
    // before a scene is staged.
    private static readonly Material?[] Basics =
    [
        null,
        new Material(ShaderKind.Unlit, Color.White),
        new Material(ShaderKind.Unlit, Color.White) { transparent = true },
        new Material(ShaderKind.Lit, Color.White) { transparent = true },
        new Material(ShaderKind.Additive, Color.White),
    ];

    private void RehearseBasics()
    {
        const int from = 10;
        if (_emptyFrames >= from + Basics.Length)
            return;
        var i = ++_emptyFrames - from;
        if (i >= 0 && i < Basics.Length)
            _rehearse.Add((null, Basics[i]));
        if (i == 1)
            MeshData.RadiusOf(PrimitiveType.Cube); // the sizes of all built-in meshes, worked out once
    }

    // Inside the view and shader the world draw has set up.
    private void DrawRehearsal()
    {
        if (_rehearse.Count == 0)
            return;
        foreach (var (source, material) in _rehearse)
            if (material is not { IsTransparent: true } && Mesh(source) is { } mesh)
                DrawMesh(mesh, new DrawItem { Source = null!, Material = material, World = default }, opaquePass: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var blend = RlBlend.Alpha;
        foreach (var (source, material) in _rehearse)
        {
            if (material is not { IsTransparent: true } || Mesh(source) is not { } mesh)
                continue;
            var want = material.shader == ShaderKind.Additive ? RlBlend.Additive : RlBlend.Alpha;
            if (want != blend)
            {
                Rl.BeginBlendMode(want);
                blend = want;
            }
            DrawMesh(mesh, new DrawItem { Source = null!, Material = material, World = default }, opaquePass: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rl.EndBlendMode();
        Rlgl.EnableDepthMask();
        _rehearse.Clear();
    }

    private RlMesh? Mesh(Renderer? source) => source switch
    {
        null => _meshes.Primitive(PrimitiveType.Cube),
        { IsAlive: false } => null,
        MeshRenderer mr => _meshes.Primitive(mr.Mesh),
        SkinnedMeshRenderer smr => _meshes.For(smr),
        _ => null,
    };
}
