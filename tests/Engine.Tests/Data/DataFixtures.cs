/*
 * Supplies the components, records and assets that the data tests name in YAML, and the helpers
 * that turn YAML text into a running scene. ContentFolder creates a temporary folder and starts a
 * content library over it, with this assembly as a source of component types. Its Write method
 * puts files there, and its Load method also registers a scene and starts it. SceneQuery then
 * finds objects in that scene by path.
 */
using System.Numerics;
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>
/// Member order shows in the loader's error text, which lists "Calm, Angry, Sleepy"; a change here
/// must be matched in the loader error cases.
/// </summary>
public enum Mood { Calm, Angry, Sleepy }

/// <summary>
/// Each side has its own bit, so values combine: Left and Top together are 1 + 4 = 5.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

/// <summary>A plain record set in data (like the pooler's Pool).</summary>
public sealed class DataPool
{
    public string tag = "";
    public Template? prefab;
    public int size = 1;
    /// <summary>
    /// A scene reference inside a plain record: when the record is copied, a transform outside the
    /// copied tree must stay the same one.
    /// </summary>
    public Transform? currentParent;
}

/// <summary>
/// A value type, so setting range.min by path only lasts if the changed struct is stored back into
/// the field that holds it.
/// </summary>
public struct DataRange
{
    public float min;
    public float max;
}

public sealed class DataLevels
{
    public List<Template> levelPrefab = new();
}

/// <summary>One field of every kind the loader reads.</summary>
public sealed class DataProbe : Behaviour
{
    public int count;
    /// <summary>
    /// Both ends are allowed; the error cases use -1 and 101, the first values outside.
    /// </summary>
    [AllowedRange(0, 100)] public int bounded;
    public long big;
    public float speed = 1f;
    public double precise;
    public bool flag;
    public string label = "default";
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color hexTint;
    public List<int> numbers = new();
    public string[] words = [];
    public DataRange range;
    public DataPool? pool;
    public List<DataPool> pools = new();
    public List<DataLevels> levels = new();
    public GameEvent onClick = new();
    public GameEvent<int> onValue = new();
    public Template? bullet;
    public DataPaint? paint;
    public DataPicture? picture;
    /// <summary>
    /// Private, yet part of the data because of the attribute; tests read it through Hidden.
    /// </summary>
    [SerializeField] private int hidden = 7;
    /// <summary>
    /// Public, yet left out of the data: naming it in YAML gives the "has no field" error.
    /// </summary>
    [NonSerialized] public int skipped = 5;
    /// <summary>
    /// A delegate is a type data cannot hold, so naming this field is an error that gives its type.
    /// </summary>
    public Action? callback;
    public int Hidden => hidden;
    /// <summary>
    /// The attribute is aimed at the backing field, since the property itself is not a field.
    /// </summary>
    [field: SerializeField] public int Auto { get; private set; }
}

/// <summary>A component with a reference it cannot work without.</summary>
public sealed class RequiredLink : Behaviour
{
    /// <summary>
    /// Data may not set this to nothing: "needed: ~" is rejected when the scene is prepared.
    /// </summary>
    [Required] public GameObject? needed;
}

/// <summary>References of each kind, and counters of its own wake-up.</summary>
public sealed class DataLink : Behaviour
{
    public GameObject? other;
    public Transform? otherTransform;
    public DataProbe? probe;
    public List<GameObject> many = new();
    public GameEvent onHit = new();
    /// <summary>
    /// These counters are kept out of the data so that a copy counts from zero. Were they copied, a
    /// copy of an object already awake would show 2 after its own wake-up.
    /// </summary>
    [NonSerialized] public int awakeCount;
    [NonSerialized] public int enableCount;
    [NonSerialized] public bool sawCopyName;

    /// <summary>Not serialised: a copy starts at the initial value.</summary>
    private int _runtimeState = 3;

    public int RuntimeState
    {
        get => _runtimeState;
        set => _runtimeState = value;
    }

    protected internal override void Awake()
    {
        awakeCount++;
        // Records whether the copy already had its final name when it woke.
        sawCopyName = Name.EndsWith("(Clone)", StringComparison.Ordinal);
    }

    protected internal override void OnEnable() => enableCount++;
}

/// <summary>Methods that bound calls in data point at.</summary>
public sealed class DataReceiver : Behaviour
{
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");

    public void Add(int amount) => Calls.Add($"Add {amount}");

    public void Say(string text) => Calls.Add($"Say {text}");
}

/// <summary>
/// The first word is the key used in data and the second the folder: { paint: broken } reads
/// paints/broken.yaml.
/// </summary>
[AssetKind("paint", "paints")]
public sealed class DataPaint
{
    public string name = "";
    public Color color;
    public float gloss;
}

[AssetKind("picture", "pictures", FileExtensions = ["pic"])]
public sealed class DataPicture(string path)
{
    public string Path { get; } = path;
    /// <summary>
    /// Read once, on construction, so a missing file fails there and later changes to the file are
    /// not seen.
    /// </summary>
    public string Contents { get; } = File.ReadAllText(path);
}

/// <summary>A temporary content folder attached to the harness's runtime.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder(Harness h)
    {
        // A new GUID for each instance keeps tests from seeing each other's files.
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lr-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // No build list is read at startup; scenes are added one at a time by Load.
        Library = Startup.Load(h.Runtime, new StartupOptions
        {
            ContentRoot = Root,
            ComponentAssemblies = [typeof(ContentFolder).Assembly],
            BuildList = null,
        }).Content;
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    /// <summary>Writes a file (path relative to the folder, with extension).</summary>
    public ContentFolder Write(string path, string text)
    {
        var full = System.IO.Path.Combine(Root, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        // Returned so that writes can be chained, and followed by Load.
        return this;
    }

    /// <summary>Adds the scene file to the build list and loads it at once.</summary>
    public Scenes.Scene Load(Harness h, string scenePath, string? text = null)
    {
        // The path has no extension; it is added here for the file only. Without text the file
        // must have been written before.
        if (text is not null)
            Write(scenePath + ".yaml", text);
        h.Runtime.Scenes.AddToBuild(new YamlScene(scenePath, Library));
        // The scene just added is the last one, so with three scenes its index is 2.
        h.Start(h.Runtime.Scenes.SceneCountInBuildSettings - 1);
        return h.Runtime.Scenes.ActiveScene;
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so cleaning up
        // does not fail a test that passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public static class SceneQuery
{
    public static GameObject Find(this Scenes.Scene scene, string path)
    {
        // "/Original/Child" becomes Original and Child: the first part picks the first root of
        // that name, and the rest goes to Transform.Find. An unknown root throws in First.
        var parts = path.Trim('/').Split('/');
        var root = scene.RootObjects.First(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(string.Join('/', parts[1..]))!.GameObject;
    }
}

/// <summary>Two components sharing a simple name, so only the full name picks one.</summary>
public static class One
{
    /// <summary>
    /// Nested types have a plus sign in their full name, so data must write
    /// Engine.Tests.Data.One+Twin to choose this one.
    /// </summary>
    public sealed class Twin : Behaviour;
}

public static class Two
{
    public sealed class Twin : Behaviour;
}
