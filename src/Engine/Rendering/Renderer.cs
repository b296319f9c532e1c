using Engine.Graphics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Something the pipeline draws: materials (one per sub-mesh), the object's layer, a rendering-layer mask that
/// passes filter by (default bit 0), and world bounds for culling. While active it is in the scene's list.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material?[] _materials = [];
    [SerializeField] private uint _renderingLayerMask = 1;

    /// <summary>The first material, or null.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
                _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    /// <summary>Materials by sub-mesh. The array is the renderer's own: assign a new one to change the count.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>Rendering-layer bits; a filter passes the renderer when they share a bit with its mask.</summary>
    public uint RenderingLayerMask
    {
        get => _renderingLayerMask;
        set => _renderingLayerMask = value;
    }

    /// <summary>The object's layer (0 to 31).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>What the pipeline draws for sub-mesh slots; null draws nothing.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    protected override void OnActivated() => RenderScene.Current.Add(this);

    protected override void OnDeactivated() => RenderScene.Current.Remove(this);
}
