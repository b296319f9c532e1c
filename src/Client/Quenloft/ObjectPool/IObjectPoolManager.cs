namespace Quenloft.ObjectPool;

/// <summary>The object-pool module: pools keyed by record type and pool name.</summary>
public interface IObjectPoolManager
{
    int Count { get; }

    /// <summary>Creates a pool that may hand out an object while it is in use, with the default settings.</summary>
    IObjectPool<T> CreateMultiSpawnObjectPool<T>(string name) where T : ObjectBase;
}
