using System.Numerics;
using Engine;
using Engine.Data;

namespace Game.Frame;

/// <summary>One pool: <see cref="size"/> copies of <see cref="prefab"/> under <see cref="currentParent"/>, requested by <see cref="tag"/>.</summary>
public sealed class Pool
{
    public string tag = "";
    public Template? prefab;
    // Far above any real pool; a typo of a few digits would otherwise create millions of objects at start-up.
    [AllowedRange(0, 10_000)] public int size;
    public Transform? currentParent;
}

/// <summary>
/// Creates every pooled object when the scene starts and hands out the oldest one of a tag on each request, whether
/// or not it is still in use. The newest pooler is <see cref="Instance"/>.
/// </summary>
public sealed class ObjectPooler : Behaviour
{
    public List<Pool> pools = new();

    /// <summary>Tag to the queue of that tag's objects, oldest handed out first.</summary>
    public Dictionary<string, Queue<GameObject>> poolDictionary = new();

    public static ObjectPooler? Instance;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
            Destroy(Instance); // the component only: its object and pooled objects stay
        Instance = this;
    }

    protected override void Start()
    {
        poolDictionary = new Dictionary<string, Queue<GameObject>>();
        foreach (var pool in pools)
        {
            if (pool.prefab is null)
            {
                Debug.LogError($"ObjectPooler on '{Name}': pool \"{pool.tag}\" has no template; it was skipped.", this);
                continue;
            }
            if (poolDictionary.ContainsKey(pool.tag))
            {
                Debug.LogError($"ObjectPooler on '{Name}': pool \"{pool.tag}\" is defined twice; the first one is kept.", this);
                continue;
            }
            var objectPool = new Queue<GameObject>(Math.Max(0, pool.size));
            for (int i = 0; i < pool.size; i++)
            {
                var obj = Instantiate(pool.prefab, pool.currentParent);
                obj.SetActive(false);
                objectPool.Enqueue(obj);
            }
            poolDictionary.Add(pool.tag, objectPool);
        }
    }

    /// <summary>The oldest object of the pool, activated and placed in world space and moved to the back; null for an unknown tag.</summary>
    public GameObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var objectPool))
        {
            Debug.LogError("Pool with tag " + tag + " doesn't exicst.");
            return null;
        }
        if (objectPool.Count == 0)
        {
            Debug.LogError($"ObjectPooler on '{Name}': pool \"{tag}\" holds no objects.", this);
            return null;
        }
        var objectToSpawn = objectPool.Dequeue();
        objectToSpawn.SetActive(true);
        objectToSpawn.Transform.Position = position;
        objectToSpawn.Transform.Rotation = rotation;
        objectPool.Enqueue(objectToSpawn);
        return objectToSpawn;
    }
}
