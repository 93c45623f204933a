using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A frame's opaque built-in meshes grouped by what they draw: the same mesh with the same surface (shading, colour,
/// textures with their tiling and offset), so a renderer can draw each group with one call, every piece with its own
/// current matrix. Groups are made again from each frame's opaque list and keep nothing of a piece between frames:
/// a piece moved, destroyed, hidden or given another material or mesh is drawn this frame as it now is. Skinned
/// meshes, lines and particles are never grouped; nor is a surface that only one piece in view has.
/// </summary>
public sealed class MeshGroups
{
    private readonly Dictionary<Surface, int> _kinds = new();
    private int[] _groupOf = new int[64];
    private int[] _members = new int[64];
    private int[] _kindSize = new int[16], _kindGroup = new int[16];
    private PrimitiveType[] _kindMesh = new PrimitiveType[16];
    private int[] _start = new int[16], _size = new int[16];
    private PrimitiveType[] _mesh = new PrimitiveType[16];
    private int _items, _count;

    /// <summary>Number of groups of the last <see cref="Build"/>, each with at least two pieces.</summary>
    public int Count => _count;

    /// <summary>The group of item <paramref name="item"/> of the last list, or -1 when it is drawn alone.</summary>
    public int GroupOf(int item) => (uint)item < (uint)_items ? _groupOf[item] : -1;

    /// <summary>The items of <paramref name="group"/>, in the list's order.</summary>
    public ReadOnlySpan<int> Members(int group) => _members.AsSpan(_start[group], _size[group]);

    /// <summary>The mesh every piece of <paramref name="group"/> draws.</summary>
    public PrimitiveType MeshOf(int group) => _mesh[group];

    /// <summary>Groups the opaque items of one frame (the list as <see cref="RenderWorld.Collect"/> filled it).</summary>
    public void Build(ReadOnlySpan<DrawItem> opaque)
    {
        _kinds.Clear();
        _items = opaque.Length;
        if (_groupOf.Length < _items)
        {
            _groupOf = new int[Math.Max(_items, _groupOf.Length * 2)];
            _members = new int[_groupOf.Length];
        }
        // Each item's kind first, numbered in the order kinds first appear.
        int kinds = 0;
        for (int i = 0; i < opaque.Length; i++)
        {
            if (opaque[i].Source is not MeshRenderer mr)
            {
                _groupOf[i] = -1;
                continue;
            }
            var mesh = mr.Mesh;
            var key = Surface.Of(mesh, opaque[i].Material);
            if (!_kinds.TryGetValue(key, out var kind))
            {
                kind = kinds++;
                _kinds.Add(key, kind);
                if (kinds > _kindSize.Length)
                    GrowKinds();
                _kindSize[kind] = 0;
                _kindMesh[kind] = mesh;
            }
            _groupOf[i] = kind;
            _kindSize[kind]++;
        }
        // A kind of one piece is drawn alone; the others become groups, laid out one after another.
        _count = 0;
        int at = 0;
        for (int k = 0; k < kinds; k++)
        {
            if (_kindSize[k] < 2)
            {
                _kindGroup[k] = -1;
                continue;
            }
            var g = _count++;
            _kindGroup[k] = g;
            _start[g] = at;
            _size[g] = 0;
            _mesh[g] = _kindMesh[k];
            at += _kindSize[k];
        }
        for (int i = 0; i < opaque.Length; i++)
        {
            if (_groupOf[i] < 0)
                continue;
            var g = _kindGroup[_groupOf[i]];
            _groupOf[i] = g;
            if (g >= 0)
                _members[_start[g] + _size[g]++] = i;
        }
    }

    private void GrowKinds()
    {
        var n = _kindSize.Length * 2;
        Array.Resize(ref _kindSize, n);
        Array.Resize(ref _kindGroup, n);
        Array.Resize(ref _kindMesh, n);
        Array.Resize(ref _start, n);
        Array.Resize(ref _size, n);
        Array.Resize(ref _mesh, n);
    }

    /// <summary>Everything a built-in mesh's draw reads from its material, textures by identity.</summary>
    private readonly struct Surface : IEquatable<Surface>
    {
        private readonly PrimitiveType _mesh;
        private readonly bool _lit;
        private readonly Color _color;
        private readonly Texture? _main, _second;
        private readonly Vector4 _tiling0, _tiling1;

        private Surface(PrimitiveType mesh, bool lit, Color color, Texture? main, Vector4 tiling0, Texture? second, Vector4 tiling1)
        {
            _mesh = mesh;
            _lit = lit;
            _color = color;
            _main = main;
            _tiling0 = tiling0;
            _second = second;
            _tiling1 = tiling1;
        }

        public static Surface Of(PrimitiveType mesh, Material? m)
        {
            var plain = new Vector4(1, 1, 0, 0);
            if (m is null)
                return new Surface(mesh, true, Color.White, null, plain, null, plain);
            var s = m.SecondTexture;
            return new Surface(mesh, m.shader == ShaderKind.Lit, m.color,
                m.mainTexture, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y),
                s?.texture, s is null ? plain : new Vector4(s.scale, s.offset.X, s.offset.Y));
        }

        public bool Equals(Surface o) =>
            _mesh == o._mesh && _lit == o._lit && _color.Equals(o._color) && ReferenceEquals(_main, o._main) &&
            ReferenceEquals(_second, o._second) && _tiling0.Equals(o._tiling0) && _tiling1.Equals(o._tiling1);

        public override bool Equals(object? obj) => obj is Surface s && Equals(s);

        public override int GetHashCode() => HashCode.Combine(_mesh, _lit, _color, _tiling0, _tiling1,
            _main is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_main),
            _second is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_second));
    }
}
