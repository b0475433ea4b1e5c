using VoxelEngine;

namespace Tobrin.Pooling;

/// <summary>
/// Process-wide pools of ready-made copies, keyed by template name. Idle copies are switched off and parked
/// under their pool's group object; hand-outs are tracked by instance id.
/// </summary>
public static class PoolingSystem
{
    /// <summary>One pooled copy and its cached components.</summary>
    public sealed class ObjectData
    {
        public GameObject instance = null!;
        /// <summary>The copy's counterpart of each cached component of the template; null where the copy has none.</summary>
        public Dictionary<Type, Component?> components = [];
        /// <summary>Serial of the current hand-out; a timed return only takes back the hand-out it was made for.</summary>
        public long handout;
    }

    public const int DefaultBaseCapacity = 16;

    static int baseCapacity = DefaultBaseCapacity;
    static readonly Dictionary<string, IPoolData> dataDictionary = [];
    static readonly Dictionary<string, Transform> objectGroupDictinary = [];
    static readonly Dictionary<string, Queue<ObjectData>> poolDictionary = [];
    static Dictionary<string, Dictionary<int, ObjectData>> busyDictionary = [];
    static long handoutSerial;

    public static int BaseCapacity => baseCapacity;
    public static int IdleCount(string key) => poolDictionary.TryGetValue(key, out var q) ? q.Count : 0;
    public static int BusyCount(string key) => busyDictionary.TryGetValue(key, out var b) ? b.Count : 0;
    public static Transform? GroupOf(string key) => objectGroupDictinary.GetValueOrDefault(key);
    public static bool IsHandedOut(GameObject obj) =>
        busyDictionary.TryGetValue(obj.Name, out var b) && b.ContainsKey(obj.InstanceId);

    public static void Init(IEnumerable<IPoolData> pools, int capacity)
    {
        if (capacity >= 1) baseCapacity = capacity;
        foreach (var p in pools) InitPool(p);
    }

    public static void InitPool(IPoolData description)
    {
        var key = description.Template.Name;
        if (dataDictionary.ContainsKey(key))
        {
            if (!IsStale(key)) return;
            Forget(key);
        }
        dataDictionary.Add(key, description);
        CreatePool(description);
    }

    // A pool whose group went with an earlier scene (or another engine host) without Clear is rebuilt, not reused.
    static bool IsStale(string key) =>
        !objectGroupDictinary.TryGetValue(key, out var g) || g.IsMissing() || g.GameObject.Scene?.Host != EngineHost.Current;

    static void Forget(string key)
    {
        dataDictionary.Remove(key);
        poolDictionary.Remove(key);
        objectGroupDictinary.Remove(key);
        busyDictionary.Remove(key);
    }

    public static void CreatePool(IPoolData description)
    {
        var template = description.Template;
        var key = template.Name;
        if (poolDictionary.ContainsKey(key)) return;
        int count = description.Capacity > 0 ? description.Capacity : baseCapacity;
        poolDictionary.Add(key, new Queue<ObjectData>());
        var group = new GameObject("[POOL] " + key + " group");
        objectGroupDictinary.Add(key, group.Transform);
        if (description.DontDestroy) group.DontDestroyOnLoad();
        for (int i = 0; i < count; i++) ExtendPool(template);
    }

    /// <summary>Makes one more idle copy.</summary>
    public static void ExtendPool(GameObject template)
    {
        var copy = GameObject.Instantiate(template);
        var description = dataDictionary[template.Name];
        if (description.DontDestroy) copy.DontDestroyOnLoad();
        copy.Name = template.Name;
        var data = new ObjectData { instance = copy };
        foreach (var c in description.Components)
        {
            var type = c.GetType();
            // a copy without it gets an empty entry: only asking for that component fails
            data.components.Add(type, copy.GetComponent(type));
        }
        PoolEnqueue(data);
    }

    public static void CheckQueue(GameObject template)
    {
        if (poolDictionary[template.Name].Count == 0) ExtendPool(template);
    }

    /// <summary>The hand-out: the oldest idle copy, switched on, left where it was parked for the caller to place.</summary>
    public static ObjectData GetData(GameObject template)
    {
        var key = template.Name;
        CheckQueue(template);
        var data = poolDictionary[key].Dequeue();
        if (!busyDictionary.TryGetValue(key, out var busy)) busyDictionary[key] = busy = [];
        data.handout = ++handoutSerial;
        var poolTime = dataDictionary[key].PoolTime;
        if (poolTime > 0f) ScheduleReturn(data.instance, data.handout, poolTime);
        busy.Add(data.instance.InstanceId, data);
        data.instance.SetActive(true);
        return data;
    }

    public static GameObject GetObject(GameObject template) => GetData(template).instance;

    public static void GetComponent<T1>(GameObject template, out T1 c1) where T1 : Component
    {
        var d = GetData(template);
        c1 = Cached<T1>(d);
    }

    public static void GetComponent<T1, T2>(GameObject template, out T1 c1, out T2 c2) where T1 : Component where T2 : Component
    {
        var d = GetData(template);
        c1 = Cached<T1>(d);
        c2 = Cached<T2>(d);
    }

    public static void GetComponent<T1, T2, T3>(GameObject template, out T1 c1, out T2 c2, out T3 c3)
        where T1 : Component where T2 : Component where T3 : Component
    {
        var d = GetData(template);
        c1 = Cached<T1>(d);
        c2 = Cached<T2>(d);
        c3 = Cached<T3>(d);
    }

    static T Cached<T>(ObjectData d) where T : Component =>
        !d.components.TryGetValue(typeof(T), out var c) ? throw new KeyNotFoundException($"pool '{d.instance.Name}' does not cache {typeof(T).Name}")
            : (T?)c ?? throw new InvalidOperationException($"the copy of pool '{d.instance.Name}' has no {typeof(T).Name}");

    /// <summary>The return. A destroyed object is ignored; one that is not handed out is an error.</summary>
    public static void Pool(GameObject? obj)
    {
        if (obj.IsMissing()) return;
        var busy = busyDictionary.TryGetValue(obj.Name, out var b) ? b
            : throw new KeyNotFoundException($"nothing of pool '{obj.Name}' is handed out");
        if (!busy.Remove(obj.InstanceId, out var data))
            throw new KeyNotFoundException($"'{obj.Name}' ({obj.InstanceId}) is not handed out");
        PoolEnqueue(data);
    }

    /// <summary>
    /// Returns the object after seconds of real time, unaffected by the time scale. Tied to the current hand-out:
    /// if the object came back (and maybe went out again) in the meantime, the timer does nothing.
    /// </summary>
    public static void Pool(GameObject? obj, float seconds)
    {
        if (obj.IsMissing()) return;
        if (busyDictionary.TryGetValue(obj.Name, out var b) && b.TryGetValue(obj.InstanceId, out var data))
            ScheduleReturn(obj, data.handout, seconds);
    }

    static void ScheduleReturn(GameObject obj, long handout, float seconds)
    {
        var host = obj.Scene?.Host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        host.Sequences.After(seconds, realTime: true, () =>
        {
            if (obj.IsMissing()) return;
            if (busyDictionary.TryGetValue(obj.Name, out var busy) && busy.TryGetValue(obj.InstanceId, out var d) && d.handout == handout)
                Pool(obj);
        });
    }

    public static void PoolEnqueue(ObjectData data)
    {
        var key = data.instance.Name;
        data.instance.Transform.SetParent(objectGroupDictinary[key]);
        poolDictionary[key].Enqueue(data);
        data.instance.SetActive(false);
    }

    public static void PoolEverything(GameObject template)
    {
        if (!busyDictionary.TryGetValue(template.Name, out var busy)) return;
        foreach (var d in busy.Values.ToArray()) Pool(d.instance);
    }

    /// <summary>Before a scene load: forget the pools that go with the scene; take back every copy of the kept ones.</summary>
    public static void Clear()
    {
        foreach (var (key, description) in dataDictionary.ToArray())
        {
            if (!description.DontDestroy)
            {
                poolDictionary.Remove(key);
                dataDictionary.Remove(key);
                objectGroupDictinary.Remove(key);
            }
            else PoolEverything(description.Template);
        }
        busyDictionary = [];
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        baseCapacity = DefaultBaseCapacity;
        dataDictionary.Clear();
        objectGroupDictinary.Clear();
        poolDictionary.Clear();
        busyDictionary = [];
    }
}
