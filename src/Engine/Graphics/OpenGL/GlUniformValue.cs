using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>Sets a float or int uniform of the bound program from a value's vector.</summary>
internal static class GlUniformValue
{
    /// <summary>False for a type this does not cover (samplers, matrices, unsigned and int vectors).</summary>
    public static bool TrySet(GL gl, int location, UniformType type, Vector4 v)
    {
        switch (type)
        {
            case UniformType.Float:
                gl.Uniform1(location, v.X);
                return true;
            case UniformType.FloatVec2:
                gl.Uniform2(location, v.X, v.Y);
                return true;
            case UniformType.FloatVec3:
                gl.Uniform3(location, v.X, v.Y, v.Z);
                return true;
            case UniformType.FloatVec4:
                gl.Uniform4(location, v.X, v.Y, v.Z, v.W);
                return true;
            case UniformType.Int:
            case UniformType.Bool:
                gl.Uniform1(location, (int)v.X);
                return true;
            default:
                return false;
        }
    }
}
