using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>Compiles GLSL stages and links them into programs, with the driver's log as the error.</summary>
internal static class GlShaderCompiler
{
    /// <summary>A new shader object of <paramref name="type"/>; <paramref name="error"/> is the compile log when it failed.</summary>
    public static uint Compile(GL gl, ShaderType type, string source, out string? error)
    {
        uint shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out int compiled);
        error = compiled == 0 ? gl.GetShaderInfoLog(shader).Trim() : null;
        return shader;
    }

    /// <summary>
    /// The linked program, with the stages detached again (the caller deletes them); 0 when linking failed, with
    /// the program deleted and <paramref name="error"/> set.
    /// </summary>
    public static uint Link(GL gl, ReadOnlySpan<uint> stages, out string? error)
    {
        uint program = gl.CreateProgram();
        foreach (uint stage in stages)
            gl.AttachShader(program, stage);
        gl.LinkProgram(program);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            error = $"link failed: {gl.GetProgramInfoLog(program).Trim()}";
            gl.DeleteProgram(program);
            return 0;
        }
        foreach (uint stage in stages)
            gl.DetachShader(program, stage);
        error = null;
        return program;
    }
}
