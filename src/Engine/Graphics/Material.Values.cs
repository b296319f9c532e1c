using System.Numerics;

namespace Engine.Graphics;

public sealed partial class Material
{
    /// <summary>Render queue of geometry drawn before transparent objects.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Render queue of blended geometry.</summary>
    public const int TransparentQueue = 3000;

    private int _renderQueue = -1;

    /// <summary>A copy of <paramref name="source"/>: same shader, values and keywords, changed independently.</summary>
    public Material(Material source)
        : this(source?.Shader ?? throw new ArgumentNullException(nameof(source)), source.Name)
    {
        foreach (var (name, value) in source._values)
            _values[name] = value;
        foreach (var keyword in source._keywords)
            _keywords.Add(keyword);
        _renderQueue = source._renderQueue;
    }

    /// <summary>
    /// Sort and filter position of the material's renderers, 0 to 5000. Unset, it is 3000 when the shader's first
    /// pass blends and 2000 otherwise; setting -1 returns to that.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.Passes[0].State.BlendEnabled ? TransparentQueue : GeometryQueue;
        set => _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    public void SetInt(string name, int value) => _values[name] = ShaderValue.FromInt(value);

    /// <summary>Same as <see cref="SetInt(string, int)"/>.</summary>
    public void SetInteger(string name, int value) => SetInt(name, value);

    public void SetMatrix(string name, Matrix4x4 value) => _values[name] = ShaderValue.FromMatrix(value);

    public void SetTexture(string name, RenderTexture? value) => _values[name] = ShaderValue.FromRenderTexture(value);

    public void SetBuffer(string name, GraphicsBuffer? value) => _values[name] = ShaderValue.FromBuffer(value);

    public void SetFloat(int id, float value) => SetFloat(ShaderProperty.NameOf(id), value);

    public void SetInt(int id, int value) => SetInt(ShaderProperty.NameOf(id), value);

    public void SetVector(int id, Vector4 value) => SetVector(ShaderProperty.NameOf(id), value);

    public void SetColor(int id, Mathematics.Color value) => SetColor(ShaderProperty.NameOf(id), value);

    public void SetMatrix(int id, Matrix4x4 value) => SetMatrix(ShaderProperty.NameOf(id), value);

    public void SetTexture(int id, Texture? value) => SetTexture(ShaderProperty.NameOf(id), value);

    public void SetTexture(int id, RenderTexture? value) => SetTexture(ShaderProperty.NameOf(id), value);

    public void SetBuffer(int id, GraphicsBuffer? value) => SetBuffer(ShaderProperty.NameOf(id), value);

    public int GetInt(string name) => TryGetValue(name, out var value) ? (int)value.Vector.X : 0;

    public Matrix4x4 GetMatrix(string name) => TryGetValue(name, out var value) ? value.Matrix : Matrix4x4.Identity;

    /// <summary>Switches a keyword on or off.</summary>
    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    /// <summary>The value set on the material itself, without the global and default fall-backs.</summary>
    internal bool TryGetOwnValue(string name, out ShaderValue value) => _values.TryGetValue(name, out value);

    /// <summary>Number of passes of the material's shader.</summary>
    public int PassCount => Shader.Passes.Count;

    /// <summary>The index of the first pass with this name or tag, or -1.</summary>
    public int FindPass(string nameOrTag) => Shader.FindPass(nameOrTag)?.Index ?? -1;
}
