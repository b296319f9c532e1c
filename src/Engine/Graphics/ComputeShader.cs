using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Scenes;

namespace Engine.Graphics;

/// <summary>
/// GPU kernels in GLSL 450 and the parameters they read. File format (JSON):
/// <code>
/// { "name": "Grass/Positions",
///   "kernels": [ { "name": "CSMain", "source": "layout(local_size_x = 8, local_size_y = 8) in; ..." } ] }
/// </code>
/// Values (floats, integers, vectors, matrices) are set by uniform name for all kernels; buffers and textures per
/// kernel, falling back on global values of the same name. A buffer set as "X" binds the storage block named X;
/// when it has a counter, its counter binds the block "X_Counter" (one uint, bumped with atomicAdd), so an
/// append kernel reads:
/// <code>
/// layout(std430) buffer _Positions { float _Positions_data[]; };
/// layout(std430) buffer _Positions_Counter { uint _Positions_count; };
/// uint i = atomicAdd(_Positions_count, 1u);
/// </code>
/// </summary>
public sealed partial class ComputeShader : Asset
{
    public const string FileExtension = ".compute.json";

    /// <summary>Suffix of the storage block that receives an append buffer's counter.</summary>
    public const string CounterBlockSuffix = "_Counter";

    private readonly List<ComputeKernel> _kernels = new();

    private ComputeShader(string name) => Name = name;

    public IReadOnlyList<ComputeKernel> Kernels => _kernels;

    /// <summary>Values shared by every kernel, by uniform name.</summary>
    internal Dictionary<string, ShaderValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>The index of the kernel of this name; throws when there is none.</summary>
    public int FindKernel(string name)
    {
        for (int i = 0; i < _kernels.Count; i++)
        {
            if (_kernels[i].Name == name)
                return i;
        }
        throw new ArgumentException($"Compute shader \"{Name}\" has no kernel \"{name}\".", nameof(name));
    }

    public bool HasKernel(string name) => _kernels.Exists(k => k.Name == name);

    public void GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z) =>
        (x, y, z) = Kernel(kernel).ThreadGroupSize;

    public void SetFloat(string name, float value) => Values[name] = ShaderValue.FromFloat(value);

    public void SetInt(string name, int value) => Values[name] = ShaderValue.FromInt(value);

    public void SetBool(string name, bool value) => SetInt(name, value ? 1 : 0);

    /// <summary>Up to four whole numbers, for an ivec2 to ivec4 uniform (no array is made for them).</summary>
    public void SetInts(string name, params ReadOnlySpan<int> values)
    {
        if (values.Length is < 1 or > 4)
            throw new ArgumentException("SetInts takes one to four values.", nameof(values));
        Values[name] = ShaderValue.FromInts(values[0], values.Length > 1 ? values[1] : 0, values.Length > 2 ? values[2] : 0, values.Length > 3 ? values[3] : 0);
    }

    public void SetVector(string name, Vector4 value) => Values[name] = ShaderValue.FromVector(value);

    public void SetMatrix(string name, Matrix4x4 value) => Values[name] = ShaderValue.FromMatrix(value);

    public void SetBuffer(int kernel, string name, GraphicsBuffer? buffer) => Kernel(kernel).Bindings[name] = ShaderValue.FromBuffer(buffer);

    public void SetTexture(int kernel, string name, RenderTexture? texture) => Kernel(kernel).Bindings[name] = ShaderValue.FromRenderTexture(texture);

    public void SetTexture(int kernel, string name, Texture? texture) => Kernel(kernel).Bindings[name] = ShaderValue.FromTexture(texture);

    public void SetFloat(int id, float value) => SetFloat(ShaderProperty.NameOf(id), value);

    public void SetInt(int id, int value) => SetInt(ShaderProperty.NameOf(id), value);

    public void SetVector(int id, Vector4 value) => SetVector(ShaderProperty.NameOf(id), value);

    public void SetMatrix(int id, Matrix4x4 value) => SetMatrix(ShaderProperty.NameOf(id), value);

    public void SetBuffer(int kernel, int id, GraphicsBuffer? buffer) => SetBuffer(kernel, ShaderProperty.NameOf(id), buffer);

    public void SetTexture(int kernel, int id, RenderTexture? texture) => SetTexture(kernel, ShaderProperty.NameOf(id), texture);

    /// <summary>Runs a kernel now (not through a command buffer) with this many thread groups on each axis.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        var k = Kernel(kernel);
        RenderDevice.Current.Backend.Dispatch(k, groupsX, groupsY, groupsZ);
    }

    /// <summary>Compiles every kernel now (no effect without a device); true when all are usable.</summary>
    public bool Compile()
    {
        bool all = true;
        foreach (var kernel in _kernels)
            all &= RenderDevice.Current.Backend.Prepare(kernel);
        return all;
    }

    internal ComputeKernel Kernel(int index) =>
        (uint)index < (uint)_kernels.Count ? _kernels[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"Compute shader \"{Name}\" has {_kernels.Count} kernels.");

    /// <summary>A value for a kernel: its own binding, then the shader's values, then the global values.</summary>
    internal bool TryGetValue(ComputeKernel kernel, string name, out ShaderValue value) =>
        kernel.Bindings.TryGetValue(name, out value) || Values.TryGetValue(name, out value)
        || ShaderLibrary.Current.TryGetGlobal(name, out value);

    /// <summary>Reads a compute shader file; <paramref name="source"/> names it in errors.</summary>
    public static ComputeShader Parse(string json, string source)
    {
        using (var document = ShaderJson.Open(json, source))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var n) || n.GetString() is not { Length: > 0 } name)
                throw new ShaderFormatException(source, "a compute shader needs \"name\": \"...\".");
            var shader = new ComputeShader(name);
            if (!root.TryGetProperty("kernels", out var kernels) || kernels.ValueKind != JsonValueKind.Array || kernels.GetArrayLength() == 0)
                throw new ShaderFormatException(name, "\"kernels\" must be a non-empty array.");
            foreach (var kernel in kernels.EnumerateArray())
            {
                int index = shader._kernels.Count;
                string kernelName = kernel.TryGetProperty("name", out var kn) && kn.ValueKind == JsonValueKind.String ? kn.GetString()! : $"Kernel{index}";
                if (!kernel.TryGetProperty("source", out var src))
                    throw new ShaderFormatException(name, $"kernel \"{kernelName}\" has no \"source\".");
                string text = src.ValueKind switch
                {
                    JsonValueKind.String => src.GetString()!,
                    JsonValueKind.Array when src.EnumerateArray().All(l => l.ValueKind == JsonValueKind.String) =>
                        string.Join('\n', src.EnumerateArray().Select(l => l.GetString())),
                    _ => throw new ShaderFormatException(name, $"kernel \"{kernelName}\": \"source\" must be a string or an array of lines."),
                };
                var (x, y, z) = LocalSize(text) ?? throw new ShaderFormatException(name, $"kernel \"{kernelName}\" declares no layout(local_size_x = ...) in."); 
                shader._kernels.Add(new ComputeKernel(shader, index, kernelName, text, x, y, z));
            }
            return shader;
        }
    }

    private static (uint, uint, uint)? LocalSize(string source)
    {
        var layout = LayoutPattern().Match(source);
        if (!layout.Success)
            return null;
        uint Axis(string axis)
        {
            var m = Regex.Match(layout.Value, $@"local_size_{axis}\s*=\s*(\d+)");
            return m.Success ? uint.Parse(m.Groups[1].Value) : 1u;
        }
        return (Axis("x"), Axis("y"), Axis("z"));
    }

    [GeneratedRegex(@"layout\s*\(([^)]*local_size_[^)]*)\)\s*in\s*;")]
    private static partial Regex LayoutPattern();
}
