namespace Quenloft.ObjectPool;

/// <summary>A pool of objects of one type, found by name or by their target.</summary>
public interface IObjectPool<T> where T : ObjectBase
{
    string Name { get; }

    /// <summary>The pool's key text: the record type's full name, with ".{name}" when the name is not empty.</summary>
    string FullName { get; }

    Type ObjectType { get; }

    /// <summary>Number of objects in the pool, in use or not.</summary>
    int Count { get; }

    /// <summary>Whether an object may be handed out while it is already in use.</summary>
    bool AllowMultiSpawn { get; }

    /// <summary>Seconds of real time between automatic releases.</summary>
    float AutoReleaseInterval { get; set; }

    /// <summary>Number of objects above which a release runs.</summary>
    int Capacity { get; set; }

    /// <summary>Idle seconds after which an object counts as expired.</summary>
    float ExpireTime { get; set; }

    int Priority { get; set; }

    /// <summary>Adds an object; <paramref name="spawned"/> hands it out at once.</summary>
    void Register(T obj, bool spawned);

    /// <summary>Hands out an object of that name, or null when none qualifies.</summary>
    T? Spawn(string name);

    /// <summary>
    /// Hands out the object that holds <paramref name="target"/>, whatever its name, or null when the pool holds
    /// none (or, in a single-spawn pool, when it is in use).
    /// </summary>
    T? SpawnByTarget(object target);

    /// <summary>Takes an object back by its target.</summary>
    void Unspawn(object target);

    /// <summary>Releases every object that is not in use, not locked and willing to go.</summary>
    void ReleaseAllUnused();

    /// <summary>Releases objects above capacity and expired ones.</summary>
    void Release();
}
