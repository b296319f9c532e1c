namespace Engine.Scenes;

/// <summary>An open scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per runtime; scenes of the same name differ by handle.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots.ToArray();

    internal void AddRoot(GameObject root)
    {
        if (!_roots.Contains(root))
            _roots.Add(root);
        root.MoveToScene(this);
    }

    internal void RemoveRoot(GameObject root) => _roots.Remove(root);

    public override string ToString() => $"{Name} #{Handle}";
}
