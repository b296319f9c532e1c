namespace Engine.Graphics;

public sealed partial class Material
{
    /// <summary>A copy of the values set on the material itself, as they are now.</summary>
    internal Dictionary<string, ShaderValue> SnapshotValues() => new(_values, StringComparer.Ordinal);
}
