using Engine.Core;

namespace Quenloft.ObjectPool;

/// <summary>
/// Objects of one type indexed by name (several per name, in registration order) and by target (one each).
/// Main thread only.
/// </summary>
internal sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : ObjectBase
{
    private readonly Dictionary<string, List<PoolEntry<T>>> m_ObjectsByName = new(StringComparer.Ordinal);
    // Kept in registration order so releases walk objects in a fixed order.
    private readonly LinkedList<PoolEntry<T>> m_Objects = new();
    private readonly Dictionary<object, LinkedListNode<PoolEntry<T>>> m_ObjectMap = new(ReferenceEqualityComparer.Instance);
    // Candidates are kept as their nodes in m_Objects: a node belongs to one registration only, while entry and
    // object records are reused through the reference pool and may stand for another object by the time they
    // come up.
    private readonly List<LinkedListNode<PoolEntry<T>>> m_CachedCanReleaseObjects = new();
    private readonly List<LinkedListNode<PoolEntry<T>>> m_CachedToReleaseObjects = new();
    private readonly bool m_AllowMultiSpawn;
    private float m_AutoReleaseInterval;
    private int m_Capacity;
    private float m_ExpireTime;
    private int m_Priority;
    private float m_AutoReleaseTime;
    private int m_ReleaseDepth;

    public ObjectPool(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
        : base(name)
    {
        m_AllowMultiSpawn = allowMultiSpawn;
        m_AutoReleaseInterval = autoReleaseInterval;
        m_Capacity = capacity;
        m_ExpireTime = expireTime;
        m_Priority = priority;
        m_AutoReleaseTime = 0f;
    }

    public override string FullName => new TypeNamePair(typeof(T), Name).ToString();

    public Type ObjectType => typeof(T);

    public int Count => m_ObjectMap.Count;

    public bool AllowMultiSpawn => m_AllowMultiSpawn;

    public float AutoReleaseInterval
    {
        get => m_AutoReleaseInterval;
        set => m_AutoReleaseInterval = value;
    }

    public int Capacity
    {
        get => m_Capacity;
        set
        {
            if (value < 0)
                throw new QuenloftException("Capacity is invalid.");
            if (m_Capacity == value)
                return;
            m_Capacity = value;
            Release();
        }
    }

    public float ExpireTime
    {
        get => m_ExpireTime;
        set
        {
            // NaN would make every later expiry test throw; it is refused like a negative time.
            if (!(value >= 0f))
                throw new QuenloftException("ExpireTime is invalid.");
            if (m_ExpireTime == value)
                return;
            m_ExpireTime = value;
            Release();
        }
    }

    public override int Priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    public void Register(T obj, bool spawned)
    {
        if (obj is null)
            throw new QuenloftException("Object is invalid.");
        var target = obj.Target ?? throw new QuenloftException($"Target '{obj.Name}' is invalid.");
        // Checked before anything is filed, so a refused object leaves no trace in either index.
        if (m_ObjectMap.ContainsKey(target))
            throw new QuenloftException($"Target '{target}' is already in object pool '{FullName}'.");

        var entry = PoolEntry<T>.Create(obj, spawned);
        string name = obj.Name ?? string.Empty;
        if (!m_ObjectsByName.TryGetValue(name, out var sameName))
        {
            sameName = new List<PoolEntry<T>>();
            m_ObjectsByName.Add(name, sameName);
        }
        sameName.Add(entry);
        m_ObjectMap.Add(target, m_Objects.AddLast(entry));

        if (Count > m_Capacity)
            Release();
    }

    public T? Spawn(string name)
    {
        if (name is null)
            throw new QuenloftException("Name is invalid.");
        if (!m_ObjectsByName.TryGetValue(name, out var sameName))
            return null;
        foreach (var entry in sameName)
        {
            if (!m_AllowMultiSpawn && entry.IsInUse)
                continue;
            return SpawnEntry(entry);
        }
        return null;
    }

    public T? SpawnByTarget(object target)
    {
        if (target is null)
            throw new QuenloftException("Target is invalid.");
        if (!m_ObjectMap.TryGetValue(target, out var node) || (!m_AllowMultiSpawn && node.Value.IsInUse))
            return null;
        return SpawnEntry(node.Value);
    }

    public void Unspawn(object target)
    {
        if (target is null)
            throw new QuenloftException("Target is invalid.");
        if (!m_ObjectMap.TryGetValue(target, out var node))
        {
            throw new QuenloftException(
                $"Can not find target in object pool '{FullName}', target type is '{target.GetType().FullName}', target value is '{target}'.");
        }
        var entry = node.Value;
        entry.Object.OnUnspawn();
        entry.Object.LastUseTime = DateTime.UtcNow;
        entry.SpawnCount--;
        if (entry.SpawnCount < 0)
        {
            entry.SpawnCount = 0;
            Log.Error($"Object '{entry.Object.Name}' spawn count is less than 0.");
        }
        if (Count > m_Capacity && entry.SpawnCount == 0)
            Release();
    }

    public void ReleaseAllUnused()
    {
        m_AutoReleaseTime = 0f;
        var candidates = BeginWalk(m_CachedCanReleaseObjects);
        try
        {
            CollectCanReleaseObjects(candidates);
            foreach (var node in candidates)
                ReleaseIfStillFree(node);
        }
        finally
        {
            EndWalk(candidates);
        }
    }

    public void Release()
    {
        int toReleaseCount = Math.Max(0, Count - m_Capacity);
        DateTime? expireMark = ExpireMark(DateTime.UtcNow);
        m_AutoReleaseTime = 0f;
        var remaining = BeginWalk(m_CachedCanReleaseObjects);
        var chosen = m_ReleaseDepth == 1 ? m_CachedToReleaseObjects : new List<LinkedListNode<PoolEntry<T>>>();
        try
        {
            CollectCanReleaseObjects(remaining);
            if (expireMark is { } mark)
            {
                for (int i = remaining.Count - 1; i >= 0; i--)
                {
                    if (remaining[i].Value.Object.LastUseTime <= mark)
                    {
                        chosen.Add(remaining[i]);
                        remaining.RemoveAt(i);
                    }
                }
                chosen.Reverse();
                toReleaseCount -= chosen.Count;
            }
            if (toReleaseCount > 0)
            {
                // Stable: equal priorities and equal time stamps keep the target index's order.
                chosen.AddRange(remaining
                    .OrderBy(n => n.Value.Object.Priority)
                    .ThenBy(n => n.Value.Object.LastUseTime)
                    .Take(toReleaseCount));
            }
            foreach (var node in chosen)
                ReleaseIfStillFree(node);
        }
        finally
        {
            chosen.Clear();
            EndWalk(remaining);
        }
    }

    /// <summary>
    /// The candidate list of a release walk. An object's own release may call back into the pool and start another
    /// walk; that one gets a list of its own, so the outer walk's list is never cleared under it.
    /// </summary>
    private List<LinkedListNode<PoolEntry<T>>> BeginWalk(List<LinkedListNode<PoolEntry<T>>> cached)
    {
        m_ReleaseDepth++;
        return m_ReleaseDepth == 1 ? cached : new List<LinkedListNode<PoolEntry<T>>>();
    }

    private void EndWalk(List<LinkedListNode<PoolEntry<T>>> candidates)
    {
        candidates.Clear();
        m_ReleaseDepth--;
    }

    /// <summary>Releases a candidate unless a call made during the walk released it already or took it into use.</summary>
    private void ReleaseIfStillFree(LinkedListNode<PoolEntry<T>> node)
    {
        if (node.List is null || !CanRelease(node.Value))
            return;
        ReleaseObject(node.Value);
    }

    /// <summary>The spawn count of the object holding <paramref name="target"/>; null when the pool has none.</summary>
    internal int? GetSpawnCount(object target) => m_ObjectMap.TryGetValue(target, out var node) ? node.Value.SpawnCount : null;

    /// <summary>The object holding <paramref name="target"/>, left as it is; null when the pool has none.</summary>
    internal T? FindObject(object target) => m_ObjectMap.TryGetValue(target, out var node) ? node.Value.Object : null;

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_AutoReleaseTime += realElapseSeconds;
        if (m_AutoReleaseTime < m_AutoReleaseInterval)
            return;
        Release();
    }

    internal override void Shutdown()
    {
        // A snapshot: an object's own release may call back into the pool.
        var entries = m_Objects.ToArray();
        m_Objects.Clear();
        m_ObjectMap.Clear();
        m_ObjectsByName.Clear();
        foreach (var entry in entries)
        {
            entry.Object.Release(true);
            ReferencePool.Release(entry.Object);
            ReferencePool.Release(entry);
        }
        // A walk still running (the shutdown came from an object's release) empties its own lists when it ends.
        if (m_ReleaseDepth == 0)
        {
            m_CachedCanReleaseObjects.Clear();
            m_CachedToReleaseObjects.Clear();
        }
    }

    private static T SpawnEntry(PoolEntry<T> entry)
    {
        entry.SpawnCount++;
        entry.Object.LastUseTime = DateTime.UtcNow;
        entry.Object.OnSpawn();
        return entry.Object;
    }

    /// <summary>The time at or before which a free object counts as expired; none for the largest float.</summary>
    private DateTime? ExpireMark(DateTime now)
    {
        if (m_ExpireTime >= float.MaxValue)
            return null;
        // A very long expiry reaches back before the calendar starts: nothing can be that old.
        double maxSeconds = (now - DateTime.MinValue).TotalSeconds;
        if (m_ExpireTime >= maxSeconds)
            return null;
        return now.AddTicks(-(long)(m_ExpireTime * (double)TimeSpan.TicksPerSecond));
    }

    private void CollectCanReleaseObjects(List<LinkedListNode<PoolEntry<T>>> results)
    {
        results.Clear();
        for (var node = m_Objects.First; node is not null; node = node.Next)
        {
            if (CanRelease(node.Value))
                results.Add(node);
        }
    }

    private static bool CanRelease(PoolEntry<T> entry) =>
        !entry.IsInUse && !entry.Object.Locked && entry.Object.CustomCanReleaseFlag;

    private void ReleaseObject(PoolEntry<T> entry)
    {
        var obj = entry.Object;
        if (obj.Target is { } target && m_ObjectMap.Remove(target, out var node))
            m_Objects.Remove(node);
        string name = obj.Name ?? string.Empty;
        if (m_ObjectsByName.TryGetValue(name, out var sameName))
        {
            sameName.Remove(entry);
            if (sameName.Count == 0)
                m_ObjectsByName.Remove(name);
        }
        obj.Release(false);
        ReferencePool.Release(obj);
        ReferencePool.Release(entry);
    }
}
