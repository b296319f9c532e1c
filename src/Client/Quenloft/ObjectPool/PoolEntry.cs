namespace Quenloft.ObjectPool;

/// <summary>One pooled object and its spawn count; a count above 0 means in use.</summary>
internal sealed class PoolEntry<T> : IReference where T : ObjectBase
{
    public T Object { get; private set; } = null!;

    public int SpawnCount { get; set; }

    public bool IsInUse => SpawnCount > 0;

    public static PoolEntry<T> Create(T obj, bool spawned)
    {
        var entry = ReferencePool.Acquire<PoolEntry<T>>();
        entry.Object = obj;
        entry.SpawnCount = spawned ? 1 : 0;
        if (spawned)
            obj.OnSpawn();
        return entry;
    }

    public void Clear()
    {
        Object = null!;
        SpawnCount = 0;
    }
}
