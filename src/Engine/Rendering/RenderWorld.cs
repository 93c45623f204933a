using System.Numerics;

namespace Engine.Rendering;

/// <summary>One thing to draw with one material, as sorted for a camera.</summary>
public struct DrawItem
{
    /// <summary>A <see cref="Renderer"/> or a <see cref="ParticleSystem"/>.</summary>
    public Component Source;

    /// <summary>The material (null: the default white one).</summary>
    public Material? Material;

    /// <summary>Local-to-world matrix of the source's object (row-vector convention).</summary>
    public Matrix4x4 World;

    /// <summary>Distance from the camera, for the far-to-near order of the transparent pass.</summary>
    public float Distance;

    internal int Sequence;
}

/// <summary>
/// The runtime's drawable state: enabled renderers, cameras, lights and particle systems (kept by their enable and
/// disable callbacks, so nothing walks the scenes per frame). It steps the particle systems after the frame updates
/// and sorts what a camera sees into an opaque list and a transparent list drawn far to near.
/// </summary>
public sealed class RenderWorld : IRuntimeSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private static readonly Comparison<DrawItem> FarToNear = (a, b) =>
        a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>The running runtime's render world, or null when no runtime runs.</summary>
    public static RenderWorld? Current => Runtime.Current?.RenderWorld;

    internal static RenderWorld Require() => Runtime.Require().RenderWorld;

    /// <summary>Enabled renderers on active objects.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled particle systems on active objects.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled lights, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag(Camera.MainCameraTag))
                    return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first enabled light, or null.</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    // Made asleep and not enabled since: their lists keep room for all of them, however many copies were made apart.
    private int _renderersAhead, _systemsAhead;
    private const int Ahead = -2;

    /// <summary>Renderers and particle systems made asleep and neither enabled nor destroyed since.</summary>
    internal int RoomKeptAhead => _renderersAhead + _systemsAhead;

    /// <summary>
    /// Room for a copy or scene made asleep, counting the ones made before it that are still asleep, so their first
    /// enables in play do not grow the lists.
    /// </summary>
    internal void Reserve(List<Component> components)
    {
        foreach (var c in components)
        {
            if (c is ParticleSystem p)
                MarkAhead(p, ref _systemsAhead);
            else if (c is Renderer r)
                MarkAhead(r, ref _renderersAhead);
        }
        _renderers.EnsureCapacity(_renderers.Count + _renderersAhead);
        _particleSystems.EnsureCapacity(_particleSystems.Count + _systemsAhead);
    }

    private static void MarkAhead(IRegistered item, ref int ahead)
    {
        if (item.RegistryIndex != -1)
            return;
        item.RegistryIndex = Ahead;
        ahead++;
    }

    /// <summary>A component destroyed before its first enable gives back the room kept for it.</summary>
    internal void Forget(Component c)
    {
        if (c is ParticleSystem p)
            Unmark(p, ref _systemsAhead);
        else if (c is Renderer r)
            Unmark(r, ref _renderersAhead);
    }

    private static void Unmark(IRegistered item, ref int ahead)
    {
        if (item.RegistryIndex != Ahead)
            return;
        item.RegistryIndex = -1;
        ahead--;
    }

    internal void Add(Renderer r)
    {
        Unmark(r, ref _renderersAhead);
        SwapAdd(_renderers, r);
    }

    internal void Remove(Renderer r) => SwapRemove(_renderers, r);

    internal void Add(ParticleSystem p)
    {
        Unmark(p, ref _systemsAhead);
        SwapAdd(_particleSystems, p);
    }

    internal void Remove(ParticleSystem p) => SwapRemove(_particleSystems, p);

    // Renderers and particle systems are drawn in any order, so removal swaps the last one into the hole.
    private static void SwapAdd<T>(List<T> list, T item) where T : class, IRegistered
    {
        if (item.RegistryIndex >= 0)
            return;
        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    private static void SwapRemove<T>(List<T> list, T item) where T : class, IRegistered
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
            return;
        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        item.RegistryIndex = -1;
    }

    // Cameras and lights keep their enable order: "the first camera" depends on it.
    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => RemoveSame(_cameras, c);

    internal void Add(Light l) => AddOnce(_lights, l);

    internal void Remove(Light l) => RemoveSame(_lights, l);

    // By reference: a destroyed object compares equal to every other destroyed one.
    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (list.FindIndex(x => ReferenceEquals(x, item)) < 0)
            list.Add(item);
    }

    private static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        var i = list.FindIndex(x => ReferenceEquals(x, item));
        if (i >= 0)
            list.RemoveAt(i);
    }

    /// <summary>Particles move on game time after the frame updates.</summary>
    public void Run(float dt)
    {
        for (int i = 0; i < _particleSystems.Count; i++)
            _particleSystems[i].Simulate(dt);
    }

    /// <summary>
    /// Fills <paramref name="opaque"/> and <paramref name="transparent"/> (cleared first) with what the camera pose sees
    /// on a screen of <paramref name="aspect"/>: one item per renderer and material, the transparent ones and every
    /// particle system with live particles in view sorted far to near.
    /// </summary>
    public void Collect(in CameraPose camera, float aspect, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        opaque.Clear();
        transparent.Clear();
        int seq = 0;
        foreach (var r in _renderers)
        {
            var world = r.Transform.LocalToWorldMatrix;
            if (!r.GetWorldBounds(world, out var centre, out var radius) || !camera.SeesSphere(centre, radius, aspect))
                continue;
            var distance = Vector3.Distance(camera.Position, centre);
            var count = Math.Max(1, r.materials.Length);
            for (int m = 0; m < count; m++)
            {
                var mat = m < r.materials.Length ? r.materials[m] : null;
                var item = new DrawItem { Source = r, Material = mat, World = world, Distance = distance, Sequence = seq++ };
                (mat is { IsTransparent: true } ? transparent : opaque).Add(item);
            }
        }
        foreach (var p in _particleSystems)
        {
            if (!p.GetWorldBounds(out var centre, out var radius) || !camera.SeesSphere(centre, radius, aspect))
                continue;
            var world = p.Transform.LocalToWorldMatrix;
            transparent.Add(new DrawItem
            {
                Source = p,
                Material = p.material,
                World = world,
                Distance = Vector3.Distance(camera.Position, world.Translation),
                Sequence = seq++,
            });
        }
        transparent.Sort(FarToNear);
    }

}

/// <summary>Something the render world keeps in a list: its position there, -1 when absent (-2: absent, room kept).</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
