/*
 * Turns a linked program into a list of settable uniforms, querying GL once so that later code
 * needs no name lookups.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>A linked program and its active uniforms, read once after linking.</summary>
internal sealed class GlProgram
{
    public GlProgram(uint id, GlUniform[] uniforms)
    {
        Id = id;
        Uniforms = uniforms;
    }

    public uint Id { get; }

    public GlUniform[] Uniforms { get; }

    public static GlProgram Create(GL gl, uint id)
    {
        gl.GetProgram(id, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<GlUniform>();
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(id, i, out int size, out UniformType type);
            // Arrays report "name[0]"; values are set by the plain name.
            int bracket = name.IndexOf('[');
            // A uniform array reported as "_Weights[0]" is stored as "_Weights".
            if (bracket >= 0)
                name = name[..bracket];
            int location = gl.GetUniformLocation(id, name);
            // Members of uniform blocks are active but have no location, so they are skipped.
            if (location < 0)
                continue;
            bool sampler = type is UniformType.Sampler2D;
            // Units count up over Sampler2D uniforms only; other types carry -1.
            uniforms.Add(new GlUniform(name, location, type, sampler ? unit++ : -1));
        }
        return new GlProgram(id, uniforms.ToArray());
    }
}
