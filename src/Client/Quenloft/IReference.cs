namespace Quenloft;

/// <summary>A record that <see cref="ReferencePool"/> hands out again after it is returned.</summary>
public interface IReference
{
    /// <summary>Returns the record to its freshly constructed state.</summary>
    void Clear();
}
