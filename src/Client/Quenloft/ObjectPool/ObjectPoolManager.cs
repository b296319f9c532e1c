namespace Quenloft.ObjectPool;

/// <summary>The object-pool module: keeps the pools and forwards the frame and the shutdown to them.</summary>
internal sealed class ObjectPoolManager : QuenloftModule, IObjectPoolManager
{
    internal const int DefaultCapacity = int.MaxValue;
    internal const float DefaultExpireTime = float.MaxValue;
    internal const int DefaultPriority = 0;

    private readonly Dictionary<TypeNamePair, ObjectPoolBase> m_ObjectPools = new();
    // Creation order; walked by index so a pool created during an update does not break the walk.
    private readonly List<ObjectPoolBase> m_CreatedPools = new();

    internal override int Priority => 6;

    public int Count => m_ObjectPools.Count;

    public IObjectPool<T> CreateMultiSpawnObjectPool<T>(string name) where T : ObjectBase
    {
        var key = new TypeNamePair(typeof(T), name ?? string.Empty);
        if (m_ObjectPools.ContainsKey(key))
            throw new QuenloftException($"Already exist object pool '{key}'.");
        var pool = new ObjectPool<T>(key.Name, true, float.MaxValue, DefaultCapacity, DefaultExpireTime, DefaultPriority);
        m_ObjectPools.Add(key, pool);
        m_CreatedPools.Add(pool);
        return pool;
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (int i = 0; i < m_CreatedPools.Count; i++)
            m_CreatedPools[i].Update(elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown()
    {
        foreach (var pool in m_CreatedPools.ToArray())
            pool.Shutdown();
        m_ObjectPools.Clear();
        m_CreatedPools.Clear();
    }
}
