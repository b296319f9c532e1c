namespace Engine.Rendering.Pipeline;

/// <summary>A named profiling scope; on the GPU it is a debug group of that name.</summary>
public sealed class ProfilingSampler
{
    public ProfilingSampler(string name) => Name = name ?? "";

    public string Name { get; }

    public override string ToString() => Name;
}
