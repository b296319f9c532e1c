namespace Quenloft;

/// <summary>
/// Pool of reusable records, one first-in first-out queue per record type. Safe from any thread: one lock guards
/// the type table, and each type's queue has a lock of its own.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, ReferenceCollection> s_ReferenceCollections = new();

    /// <summary>Checks types on every call and refuses a record that is already queued. Off at start.</summary>
    public static bool EnableStrictCheck { get; set; }

    /// <summary>Hands out the oldest released record of <typeparamref name="T"/>, or a new one.</summary>
    public static T Acquire<T>() where T : class, IReference, new() => GetReferenceCollection(typeof(T)).Acquire<T>();

    /// <summary>Clears the record and queues it for reuse.</summary>
    public static void Release(IReference reference)
    {
        if (reference is null)
            throw new QuenloftException("Reference is invalid.");
        var referenceType = reference.GetType();
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType).Release(reference);
    }

    /// <summary>Drops every collection and the records queued in it.</summary>
    public static void ClearAll()
    {
        lock (s_ReferenceCollections)
        {
            foreach (var collection in s_ReferenceCollections.Values)
                collection.RemoveAll();
            s_ReferenceCollections.Clear();
        }
    }

    /// <summary>The counters of one record type; zeros for a type never used.</summary>
    internal static ReferencePoolInfo GetInfo(Type referenceType)
    {
        lock (s_ReferenceCollections)
        {
            return s_ReferenceCollections.TryGetValue(referenceType, out var collection)
                ? collection.GetInfo()
                : new ReferencePoolInfo(referenceType, 0, 0, 0, 0, 0, 0);
        }
    }

    private static void InternalCheckReferenceType(Type? referenceType)
    {
        if (!EnableStrictCheck)
            return;
        if (referenceType is null)
            throw new QuenloftException("Reference type is invalid.");
        if (!referenceType.IsClass || referenceType.IsAbstract)
            throw new QuenloftException("Reference type is not a non-abstract class type.");
        if (!typeof(IReference).IsAssignableFrom(referenceType))
            throw new QuenloftException($"Reference type '{referenceType.FullName}' is invalid.");
    }

    private static ReferenceCollection GetReferenceCollection(Type referenceType)
    {
        lock (s_ReferenceCollections)
        {
            if (!s_ReferenceCollections.TryGetValue(referenceType, out var collection))
            {
                collection = new ReferenceCollection(referenceType);
                s_ReferenceCollections.Add(referenceType, collection);
            }
            return collection;
        }
    }
}
