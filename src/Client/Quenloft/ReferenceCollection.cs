/*
 * Reuses records of one type: Acquire takes the oldest queued record or builds a new one, and
 * Release clears a record and queues it again. ReferencePool keeps one instance per runtime type
 * and routes its calls here. Records in use are only counted, never referenced, so one that is not
 * released simply stays in the using count.
 */
namespace Quenloft;

/// <summary>The released records of one type and its counters.</summary>
internal sealed class ReferenceCollection
{
    private readonly Queue<IReference> m_References = new();
    private readonly Type m_ReferenceType;
    // Counters change outside the queue's lock; Interlocked keeps them exact under parallel use.
    private int m_UsingReferenceCount;
    private int m_AcquireReferenceCount;
    private int m_ReleaseReferenceCount;
    private int m_AddReferenceCount;
    private int m_RemoveReferenceCount;

    public ReferenceCollection(Type referenceType) => m_ReferenceType = referenceType;

    public Type ReferenceType => m_ReferenceType;

    public T Acquire<T>() where T : class, IReference, new()
    {
        if (ReferencePool.EnableStrictCheck && typeof(T) != m_ReferenceType)
            throw new QuenloftException("Type is invalid.");
        Interlocked.Increment(ref m_UsingReferenceCount);
        Interlocked.Increment(ref m_AcquireReferenceCount);
        lock (m_References)
        {
            if (m_References.Count > 0)
                return (T)m_References.Dequeue();
        }
        // Reached only when the queue was empty; two acquires and one release from a fresh start
        // give add 2, using 1, unused 1.
        Interlocked.Increment(ref m_AddReferenceCount);
        return new T();
    }

    public void Release(IReference reference)
    {
        // Runs outside the lock, so a record's Clear may itself release other records.
        reference.Clear();
        lock (m_References)
        {
            if (ReferencePool.EnableStrictCheck && m_References.Contains(reference))
            {
                Engine.Core.Log.Error($"The reference has been released.{reference}");
                // Leaves before the counters, so a repeated release does not lower the using count
                // twice.
                return;
            }
            m_References.Enqueue(reference);
        }
        Interlocked.Increment(ref m_ReleaseReferenceCount);
        Interlocked.Decrement(ref m_UsingReferenceCount);
    }

    public void RemoveAll()
    {
        lock (m_References)
        {
            // Must precede the Clear, which resets Count to 0.
            Interlocked.Add(ref m_RemoveReferenceCount, m_References.Count);
            m_References.Clear();
        }
    }

    public ReferencePoolInfo GetInfo()
    {
        int unused;
        lock (m_References)
            unused = m_References.Count;
        // Counters are read one by one, so parallel calls can make them disagree slightly.
        return new ReferencePoolInfo(m_ReferenceType, unused, Volatile.Read(ref m_UsingReferenceCount),
            Volatile.Read(ref m_AcquireReferenceCount), Volatile.Read(ref m_ReleaseReferenceCount),
            Volatile.Read(ref m_AddReferenceCount), Volatile.Read(ref m_RemoveReferenceCount));
    }
}
