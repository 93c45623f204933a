using System.Numerics;
using Engine.Rendering;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Raymath = Raylib_cs.Raymath;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a group of pieces that share a built-in mesh and a surface with one call: a mesh holding several copies of
/// the built-in one, each vertex knowing its copy, and a matrix per copy. Each piece's matrices are made exactly as
/// raylib makes them for a mesh drawn alone and applied by the same shader arithmetic, so every piece lands on the
/// same pixels as it would drawn by itself. Matrices are taken from the frame's draw list, so nothing is kept.
/// </summary>
internal sealed unsafe class MeshGroupDrawer : IDisposable
{
    // Two matrices a piece: 64 pieces need 2048 uniform components; where the driver has fewer, 16 fit the minimum.
    private static readonly int[] PiecesToTry = [64, 16];

    private readonly RlShader _shader;
    private RlMaterial _material;
    private readonly int _pieces;
    private readonly int _locMvp, _locNormal, _locTiling0, _locTiling1, _locFlags, _locLightDir, _locLightColor, _locAmbient;
    private readonly RlMesh?[] _copies = new RlMesh?[Enum.GetValues<PrimitiveType>().Length];
    private readonly int[] _copyCount = new int[Enum.GetValues<PrimitiveType>().Length];
    private readonly Matrix4x4[] _mvp, _normal;
    private Vector4 _tiling0, _tiling1, _flags;
    private bool _disposed;

    private MeshGroupDrawer(RlShader shader, int pieces)
    {
        _shader = shader;
        _pieces = pieces;
        _mvp = new Matrix4x4[pieces];
        _normal = new Matrix4x4[pieces];
        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;
        _locMvp = Rl.GetShaderLocation(shader, "pieceMvp");
        _locNormal = Rl.GetShaderLocation(shader, "pieceNormal");
        _locTiling0 = Rl.GetShaderLocation(shader, "tiling0");
        _locTiling1 = Rl.GetShaderLocation(shader, "tiling1");
        _locFlags = Rl.GetShaderLocation(shader, "flags");
        _locLightDir = Rl.GetShaderLocation(shader, "lightDir");
        _locLightColor = Rl.GetShaderLocation(shader, "lightColor");
        _locAmbient = Rl.GetShaderLocation(shader, "ambient");
    }

    /// <summary>The drawer, or null when the driver cannot compile its shader (pieces are then drawn alone).</summary>
    public static MeshGroupDrawer? Create()
    {
        foreach (var pieces in PiecesToTry)
        {
            var shader = Rl.LoadShaderFromMemory(VertexShader(pieces), Shaders.SurfaceFs);
            // A shader that failed falls back to raylib's default one, which has no piece matrices.
            if (Rl.IsShaderValid(shader) && Rl.GetShaderLocation(shader, "pieceMvp") >= 0 && Rl.GetShaderLocation(shader, "pieceNormal") >= 0)
                return new MeshGroupDrawer(shader, pieces);
            if (shader.Id != Rlgl.GetShaderIdDefault())
                Rl.UnloadShader(shader);
        }
        return null;
    }

    /// <summary>Most pieces one call draws.</summary>
    public int PiecesPerDraw => _pieces;

    /// <summary>Call at the start of each frame's drawing: the shader's remembered uniforms may have been changed elsewhere.</summary>
    public void BeginFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        _tiling0 = _tiling1 = _flags = new Vector4(float.NaN);
        Rl.SetShaderValue(_shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws the <paramref name="members"/> of <paramref name="items"/>, all with <paramref name="mesh"/> and the surface
    /// of the first one's material (main and second texture as the single-piece path binds them); returns the calls made.
    /// </summary>
    public int Draw(PrimitiveType mesh, ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> members, RlTexture main, RlTexture second,
        Vector4 tiling0, Vector4 tiling1, bool lit, bool untextured, Raylib_cs.Color color)
    {
        var copies = Copies(mesh, out var perDraw);
        var trianglesEach = copies.TriangleCount / perDraw;
        SetVec4(_locTiling0, ref _tiling0, tiling0);
        SetVec4(_locTiling1, ref _tiling1, tiling1);
        SetVec4(_locFlags, ref _flags, new Vector4(lit ? 1 : 0, 1, untextured ? 1 : 0, 0));
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = main;
        maps[(int)MaterialMapIndex.Albedo].Color = color;
        maps[(int)MaterialMapIndex.Metalness].Texture = second;
        // As DrawMesh makes them: model = transform × rlgl's transform, normal = (model⁻¹)ᵀ, mvp = model × view × projection.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var stack = Rlgl.GetMatrixTransform();
        int calls = 0;
        for (int start = 0; start < members.Length; start += perDraw)
        {
            var n = Math.Min(perDraw, members.Length - start);
            for (int j = 0; j < n; j++)
            {
                var model = Raymath.MatrixMultiply(Matrix4x4.Transpose(items[members[start + j]].World), stack);
                _normal[j] = Raymath.MatrixTranspose(Raymath.MatrixInvert(model));
                _mvp[j] = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
            }
            Rlgl.EnableShader(_shader.Id);
            fixed (Matrix4x4* mvp = _mvp)
                Rlgl.SetUniformMatrices(_locMvp, mvp, n);
            fixed (Matrix4x4* normal = _normal)
                Rlgl.SetUniformMatrices(_locNormal, normal, n);
            var part = copies;
            part.TriangleCount = trianglesEach * n;
            Rl.DrawMesh(part, _material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    private void SetVec4(int loc, ref Vector4 cached, Vector4 value)
    {
        if (cached == value)
            return;
        cached = value;
        Rl.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Vec4);
    }

    // The built-in mesh repeated, as many times as the piece matrices and 16-bit indices allow, each copy numbered in
    // its second texture coordinate.
    private RlMesh Copies(PrimitiveType type, out int count)
    {
        var i = (int)type;
        if (_copies[i] is { } ready)
        {
            count = _copyCount[i];
            return ready;
        }
        var data = MeshData.Primitive(type);
        int v = data.VertexCount, t = data.Indices.Length;
        count = Math.Max(1, Math.Min(_pieces, (ushort.MaxValue + 1) / v));
        var mesh = new RlMesh
        {
            VertexCount = v * count,
            TriangleCount = data.TriangleCount * count,
            Vertices = (float*)Rl.MemAlloc((uint)(v * count * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(v * count * 3 * sizeof(float))),
            TexCoords = (float*)Rl.MemAlloc((uint)(v * count * 2 * sizeof(float))),
            TexCoords2 = (float*)Rl.MemAlloc((uint)(v * count * 2 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(t * count * sizeof(ushort))),
        };
        for (int c = 0; c < count; c++)
        {
            for (int k = 0; k < v; k++)
            {
                var at = c * v + k;
                var p = data.Positions[k];
                var nrm = data.Normals[k];
                var uv = data.Uvs[k];
                mesh.Vertices[at * 3] = p.X;
                mesh.Vertices[at * 3 + 1] = p.Y;
                mesh.Vertices[at * 3 + 2] = p.Z;
                mesh.Normals[at * 3] = nrm.X;
                mesh.Normals[at * 3 + 1] = nrm.Y;
                mesh.Normals[at * 3 + 2] = nrm.Z;
                mesh.TexCoords[at * 2] = uv.X;
                mesh.TexCoords[at * 2 + 1] = uv.Y;
                mesh.TexCoords2[at * 2] = c;
                mesh.TexCoords2[at * 2 + 1] = 0;
            }
            for (int k = 0; k < t; k++)
                mesh.Indices[c * t + k] = (ushort)(c * v + data.Indices[k]);
        }
        Rl.UploadMesh(ref mesh, false);
        _copies[i] = mesh;
        _copyCount[i] = count;
        return mesh;
    }

    // The surface shader's vertex stage with each piece's matrices picked by the copy number; the arithmetic on a
    // vertex is the single-piece shader's.
    private static string VertexShader(int pieces) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 pieceMvp[{{pieces}}];
        uniform mat4 pieceNormal[{{pieces}}];
        uniform vec4 tiling0;
        uniform vec4 tiling1;
        out vec2 uv0;
        out vec2 uv1;
        out vec3 normal;
        out vec4 tint;
        void main()
        {
            int piece = int(vertexTexCoord2.x);
            uv0 = vertexTexCoord * tiling0.xy + tiling0.zw;
            uv1 = vertexTexCoord * tiling1.xy + tiling1.zw;
            normal = normalize(vec3(pieceNormal[piece] * vec4(vertexNormal, 0.0)));
            tint = vertexColor;
            gl_Position = pieceMvp[piece] * vec4(vertexPosition, 1.0);
        }
        """;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var m in _copies)
            if (m is { } mesh)
                Rl.UnloadMesh(mesh);
        Rl.UnloadShader(_shader);
        // The maps point only at textures owned elsewhere or at raylib's default one.
        Rl.MemFree(_material.Maps);
    }
}
