using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>One recorded command; which fields matter depends on <see cref="Kind"/>.</summary>
internal struct Command
{
    public CommandKind Kind;
    public int Id;
    public int A, B, C, D;
    public bool Flag0, Flag1, Flag2;
    public float Value;
    public Color Color;
    public Matrix4x4 M0, M1;
    public RenderTargetIdentifier T0, T1;
    public RenderTextureDescriptor Descriptor;
    public FilterMode Filter;
    public ShaderValue ShaderValue;
    public object? O0, O1;
    public string? Text;
}
