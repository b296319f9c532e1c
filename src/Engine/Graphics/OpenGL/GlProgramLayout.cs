/*
 * Reads a linked program's interface through GL queries and fixes where its resources bind. Read
 * numbers the samplers, images and storage blocks and writes those numbers into the program
 * itself, so code that draws or dispatches only has to bind each resource to the recorded slot.
 * Plain uniforms are listed with their type and location, and the few names the engine fills in
 * itself are tagged, which spares a string comparison per draw.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>
/// What a linked program reads, as the pipeline binds it: default-block uniforms (engine-set ones marked),
/// samplers and images with their fixed units, and storage blocks with their fixed binding points.
/// </summary>
internal sealed class GlProgramLayout
{
    public GlProgramLayout(uint program, Entry[] uniforms, Block[] blocks)
    {
        Program = program;
        Uniforms = uniforms;
        Blocks = blocks;
    }

    public uint Program { get; }

    public Entry[] Uniforms { get; }

    public Block[] Blocks { get; }

    public enum Builtin
    {
        None,
        ObjectToWorld,
        WorldToObject,
        MainTexture,
        MainTextureTexelSize,
    }

    /// <param name="Unit">Texture or image unit of a sampler or image; -1 for a plain value.</param>
    public readonly record struct Entry(string Name, int Location, UniformType Type, int Unit, bool Image, Builtin Builtin);

    /// <param name="CounterOf">For a block named "X_Counter", the name X whose buffer's counter it receives.</param>
    public readonly record struct Block(string Name, uint Binding, string? CounterOf);

    /// <summary>
    /// Changes the program as well as reading it: sampler and image units and block bindings are
    /// assigned here. The program must already be linked, because locations and active resources
    /// exist only after that, and linking it again would reset these assignments.
    /// </summary>
    public static unsafe GlProgramLayout Read(GL gl, uint program)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<Entry>();
        int unit = 0;
        int imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(program, i, out _, out UniformType type);
            int bracket = name.IndexOf('[');
            if (bracket >= 0)
                name = name[..bracket];
            int location = gl.GetUniformLocation(program, name);
            // Uniforms inside a block have no location of their own and cannot be set one by one.
            if (location < 0)
                continue;
            bool sampler = type is UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D;
            bool image = (GLEnum)type is GLEnum.Image2D or GLEnum.IntImage2D or GLEnum.UnsignedIntImage2D;
            // Texture units and image units are separate ranges in GL, so each has its own
            // counter. Two samplers and one image get texture units 0 and 1 and image unit 0.
            int assigned = -1;
            if (sampler)
                assigned = unit++;
            else if (image)
                assigned = imageUnit++;
            // Writes to the named program directly, so it need not be the current one.
            if (assigned >= 0)
                gl.ProgramUniform1(program, location, assigned);
            var builtin = name switch
            {
                "_ObjectToWorld" => Builtin.ObjectToWorld,
                "_WorldToObject" => Builtin.WorldToObject,
                "_MainTex" => Builtin.MainTexture,
                "_MainTex_TexelSize" => Builtin.MainTextureTexelSize,
                _ => Builtin.None,
            };
            uniforms.Add(new Entry(name, location, type, assigned, image, builtin));
        }
        var blocks = new List<Block>();
        int blockCount = gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources);
        Span<byte> nameBuffer = stackalloc byte[256];
        for (uint i = 0; i < blockCount; i++)
        {
            // Receives the name's length without the terminating zero, which is why the slice
            // below needs no trimming. The 256-byte buffer bounds the name; GL cuts off a longer
            // one.
            uint length;
            fixed (byte* p = nameBuffer)
                gl.GetProgramResourceName(program, ProgramInterface.ShaderStorageBlock, i, (uint)nameBuffer.Length, &length, p);
            string name = System.Text.Encoding.UTF8.GetString(nameBuffer[..(int)length]);
            // The block's index doubles as its binding point, replacing any binding declared in
            // the shader.
            gl.ShaderStorageBlockBinding(program, i, i);
            string? counterOf = name.EndsWith(ComputeShader.CounterBlockSuffix, StringComparison.Ordinal)
                ? name[..^ComputeShader.CounterBlockSuffix.Length] : null;
            blocks.Add(new Block(name, i, counterOf));
        }
        return new GlProgramLayout(program, uniforms.ToArray(), blocks.ToArray());
    }
}
