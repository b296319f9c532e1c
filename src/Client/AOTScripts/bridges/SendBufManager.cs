namespace Client.AOTScripts.bridges;

/// <summary>
/// A thread-safe pool of outgoing byte buffers. Buffers are lent by first fit and never cleared, shrunk or freed.
/// Public so the hot-loaded game code can reach the shared instance.
/// </summary>
public class SendBufManager
{
    // Declared before Ins: static initialisers run in order, and the shared pool needs the size set.
    private static readonly int DefaultSize = 524288;

    public static SendBufManager Ins { get; } = new();

    public int DefaultCapacity;

    public int ObjCount;

    protected HashSet<byte[]> freshObjects;

    protected HashSet<byte[]> usedObjects;

    private readonly object mutex;

    public SendBufManager()
    {
        DefaultCapacity = 2;
        mutex = new object();
        freshObjects = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        usedObjects = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < DefaultCapacity; i++)
            freshObjects.Add(new byte[DefaultSize]);
    }

    /// <summary>A buffer of at least <paramref name="size"/> bytes, now lent out. Negative sizes fail and change nothing.</summary>
    public byte[] GetBuf(int size)
    {
        // Refused before the walk: every free buffer is "large enough" for a negative size, so the walk would lend one.
        if (size < 0)
            throw new OverflowException($"A send buffer of {size} bytes cannot be allocated.");
        lock (mutex)
        {
            foreach (var buf in freshObjects)
            {
                if (buf.Length >= size)
                {
                    freshObjects.Remove(buf);
                    usedObjects.Add(buf);
                    return buf;
                }
            }
            // Allocate before touching either set, so a failed allocation leaves the pool as it was.
            var created = new byte[size];
            usedObjects.Add(created);
            ObjCount++;
            return created;
        }
    }

    /// <summary>Returns a lent buffer. Anything else (twice released, foreign, null) is ignored.</summary>
    public void ReleaseBuf(byte[] buf)
    {
        if (buf is null)
            return;
        lock (mutex)
        {
            if (usedObjects.Remove(buf))
                freshObjects.Add(buf);
        }
    }

    public void ReleaseAll() => throw new NotImplementedException();
}
