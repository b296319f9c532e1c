/*
 * Supplies the pooled object and its target for the pool tests. The pool calls OnSpawn, OnUnspawn
 * and Release on a TestObject, which passes each on to the Thing it holds as its target. The Thing
 * is not pooled itself, so its counters outlive the clearing of the TestObject and can be read
 * after the release.
 */
using Quenloft;
using Quenloft.ObjectPool;

namespace Client.Tests.Quenloft.ObjectPool;

/// <summary>What a test pools: it records the calls the pool makes on the object that holds it.</summary>
internal sealed class Thing
{
    public Thing(string label) => Label = label;

    public string Label { get; }

    public List<bool> Releases { get; } = new();

    public int Spawns { get; set; }

    public int Unspawns { get; set; }

    /// <summary>Runs inside the object's release, before the pool forgets it.</summary>
    public Action? OnRelease { get; set; }

    public override string ToString() => Label;
}

internal sealed class TestObject : ObjectBase
{
    public bool CanRelease { get; set; } = true;

    public override bool CustomCanReleaseFlag => CanRelease;

    /// <summary>
    /// Holds just while the target is a Thing. Tests that initialize with a plain object must not
    /// trigger the spawn or release hooks, since the cast would fail.
    /// </summary>
    public Thing Thing => (Thing)Target!;

    public static TestObject Create(string? name, object? target, bool locked = false, int priority = 0)
    {
        // Acquired rather than constructed, so that a record released earlier can come back, as in
        // real use of the pool.
        var obj = ReferencePool.Acquire<TestObject>();
        obj.Initialize(name, target, locked, priority);
        return obj;
    }

    public static TestObject Create(string name, out Thing thing, bool locked = false, int priority = 0)
    {
        thing = new Thing(name);
        return Create(name, thing, locked, priority);
    }

    public void CallInitialize(object? target) => Initialize(target);

    public void CallInitialize(string? name, object? target) => Initialize(name, target);

    public void CallInitialize(string? name, object? target, bool locked) => Initialize(name, target, locked);

    public void CallInitialize(string? name, object? target, int priority) => Initialize(name, target, priority);

    public void CallInitialize(string? name, object? target, bool locked, int priority) => Initialize(name, target, locked, priority);

    public override void Clear()
    {
        base.Clear();
        // Records are reused: without this reset an object once made unwilling would stay so for
        // its next user.
        CanRelease = true;
    }

    protected internal override void OnSpawn() => Thing.Spawns++;

    protected internal override void OnUnspawn() => Thing.Unspawns++;

    protected internal override void Release(bool isShutdown)
    {
        // Noted before the callback runs, so a callback that re-enters the pool or throws does not
        // lose the entry.
        Thing.Releases.Add(isShutdown);
        Thing.OnRelease?.Invoke();
    }
}
