using System.Diagnostics;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Puts on the graphics card, ahead of their first draw, the textures, sprites, font faces and shaped meshes of a
/// scene: a staged background load's scene in the frame it is staged, so its switch frame no longer pays for them, and
/// a scene switched to at once before its first draw, its images decoded side by side on worker threads. What a scene
/// holds hidden goes up over the following frames within a budget per frame. Decoding runs off the window's thread;
/// every upload stays on it. The switch itself is never held: the frames of a load stay those of a run without a window.
/// </summary>
internal sealed class SceneWarmer : IDisposable
{
    // Upload work per frame, so a frame with the world and interface drawn stays well inside 60 frames a second.
    private const double BudgetMs = 12;

    private readonly WorldDrawer _drawer;
    private readonly Queue<Job> _jobs = new();
    private Scene? _staged;
    private Scene? _active;

    private sealed class Job
    {
        public Texture? Texture;
        public string? SpritePath;
        public Task<RlImage>? Decode;
        public (bool Bold, bool Italic)? Face;
        public SkinnedMeshRenderer? Skinned;
        public PrimitiveType? Primitive;
    }

    public SceneWarmer(WorldDrawer drawer) => _drawer = drawer;

    /// <summary>A frame's share of the work; call before the frame draws.</summary>
    public void Step(SceneManager scenes)
    {
        var active = scenes.ActiveScene;
        if (!ReferenceEquals(active, _active))
        {
            _active = active;
            if (ReferenceEquals(active, _staged))
                Finish(budgetMs: double.PositiveInfinity); // whatever is left is drawn now
            else
            {
                // Switched at once: nothing to spread over, but the images decode side by side.
                Drain();
                Collect(active, ahead: false);
                Finish(budgetMs: double.PositiveInfinity);
                // What it holds hidden decodes in the background and goes up over the next frames.
                Collect(active, ahead: true, faces: false);
            }
            _staged = null;
        }
        var staged = scenes.StagedScene;
        if (staged is not null && !ReferenceEquals(staged, _staged))
        {
            Drain();
            _staged = staged;
            // The switch may come as soon as the next frame: all of it goes up now.
            Collect(staged, ahead: true);
            Finish(budgetMs: double.PositiveInfinity);
            _drawer.Rehearse(staged.RootObjects.SelectMany(root => root.GetComponentsInChildren<Renderer>(includeInactive: true)));
        }
        Finish(BudgetMs);
    }

    // Ahead of a switch, all the scene holds asleep; at a switch, only what this frame shows, as the first draw would.
    private void Collect(Scene scene, bool ahead, bool faces = true)
    {
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        var faceSet = new HashSet<(bool, bool)>();
        foreach (var root in scene.RootObjects)
        {
            foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: ahead))
            {
                foreach (var m in r.materials)
                    AddMaterial(m, textures);
                if (r is SkinnedMeshRenderer smr)
                    _jobs.Enqueue(new Job { Skinned = smr });
                else if (r is MeshRenderer mr && ahead)
                    _jobs.Enqueue(new Job { Primitive = mr.Mesh });
            }
            foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: ahead))
                AddMaterial(ps.material, textures);
            foreach (var img in root.GetComponentsInChildren<Image>(includeInactive: ahead))
                if (img.sprite is { Path: { } path } s && !UiTextures.Has(s) && sprites.Add(path) && File.Exists(path))
                    _jobs.Enqueue(new Job { SpritePath = path, Decode = Task.Run(() => ImageUpload.Decode(path)) });
            if (ahead && faces)
                foreach (var text in root.GetComponentsInChildren<TextBase>(includeInactive: true))
                    faceSet.Add((text.bold, text.italic));
        }
        foreach (var t in textures)
            _jobs.Enqueue(new Job { Texture = t, Decode = Task.Run(() => ImageUpload.Decode(t.Path)) });
        foreach (var f in faceSet)
            if (!Fonts.IsLoaded(f.Item1, f.Item2))
                _jobs.Enqueue(new Job { Face = f });
    }

    private void AddMaterial(Material? m, HashSet<Texture> into)
    {
        if (m is null)
            return;
        Add(m.mainTexture);
        Add(m.SecondTexture?.texture);

        void Add(Texture? t)
        {
            if (t is not null && !_drawer.Textures.Has(t) && File.Exists(t.Path))
                into.Add(t);
        }
    }

    // Uploads in order while the budget lasts; an image still decoding waits for a later frame.
    private void Finish(double budgetMs)
    {
        if (_jobs.Count == 0)
            return;
        long start = Stopwatch.GetTimestamp();
        while (_jobs.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
        {
            var job = _jobs.Peek();
            if (job.Decode is { IsCompleted: false } pending)
            {
                if (!double.IsPositiveInfinity(budgetMs))
                    break;
                pending.Wait();
            }
            _jobs.Dequeue();
            Run(job);
        }
    }

    private void Run(Job job)
    {
        if (job.Decode is { } decode)
        {
            var image = decode.Result;
            if (!Rl.IsImageValid(image))
                return; // not an image: the first draw reports it as before
            if (job.Texture is { } t)
                _drawer.Textures.Adopt(t, image);
            else if (job.SpritePath is { } path)
                UiTextures.Adopt(path, image);
            else
                Rl.UnloadImage(image);
        }
        else if (job.Face is { } f)
            Fonts.Get(f.Bold, f.Italic);
        else if (job.Skinned is { IsAlive: true } smr)
            _drawer.Meshes.For(smr);
        else if (job.Primitive is { } p)
            _drawer.Meshes.Primitive(p);
    }

    public void Dispose() => Drain();

    // Work for a scene that is gone is dropped; decoded images are still freed.
    private void Drain()
    {
        while (_jobs.Count > 0)
        {
            var job = _jobs.Dequeue();
            if (job.Decode is { } d)
            {
                var image = d.Result;
                if (Rl.IsImageValid(image))
                    Rl.UnloadImage(image);
            }
        }
    }
}
