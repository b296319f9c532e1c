namespace Quenloft.ObjectPool;

/// <summary>What the module needs of a pool whatever its record type.</summary>
internal abstract class ObjectPoolBase
{
    protected ObjectPoolBase(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    public abstract string FullName { get; }

    public abstract int Priority { get; set; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    internal abstract void Shutdown();
}
