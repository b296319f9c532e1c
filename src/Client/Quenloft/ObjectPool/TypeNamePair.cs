namespace Quenloft.ObjectPool;

/// <summary>Key of a pool: the record type and the pool name.</summary>
internal readonly record struct TypeNamePair(Type Type, string Name)
{
    public override string ToString() =>
        string.IsNullOrEmpty(Name) ? Type.FullName ?? Type.Name : $"{Type.FullName}.{Name}";
}
