/*
 * Draws meshes and attribute-less geometry with a material pass, into whatever framebuffer is
 * bound. Draw gets a compiled program from the device, applies the pass state, binds uniforms,
 * textures and storage blocks from the program's layout, and then picks a direct or indirect GL
 * call. Meshes are copied to the GPU on demand and copied again when their version changes.
 * SetUniform and BindBlock also serve compute dispatches, so a change to their fallbacks affects
 * kernels too.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

internal sealed unsafe partial class GlRenderBackend
{
    public void Draw(in DrawRequest request)
    {
        var material = request.Material;
        // The unsigned comparison rejects negative indices as well: -1 becomes 4294967295, which
        // is beyond any pass count.
        if (material is null || material.IsDestroyed || (uint)request.PassIndex >= (uint)material.Shader.Passes.Count)
            return;
        var pass = material.Shader.Passes[request.PassIndex];
        var variant = material.VariantFor(pass);
        // A variant without a usable program skips the draw before any GL state is touched.
        if (!_device.Prepare(variant) || variant.Program is not GlProgram program)
            return;
        var layout = LayoutFor(program.Id);
        ApplyState(pass.State);
        // Must come before the values are bound, because the Uniform calls write to the current
        // program.
        _gl.UseProgram(program.Id);
        BindDrawValues(layout, material, in request);
        var mode = Topology(request.Topology);
        if (request.Mesh is { } mesh)
        {
            var gpu = Upload(mesh);
            _gl.BindVertexArray(gpu.Vao);
            if (request.ArgsBuffer is { } args)
            {
                _gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, Handle(args).Id);
                // With an indirect buffer bound, the pointer argument is a byte offset into it.
                // The command there supplies the index and instance counts, so the request's
                // submesh and InstanceCount are not used.
                _gl.DrawElementsIndirect(mode, DrawElementsType.UnsignedInt, (void*)request.ArgsOffset);
                _gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, 0);
            }
            else
            {
                var sub = mesh.GetSubMesh(request.SubMesh);
                if (sub.IndexCount > 0 && request.InstanceCount > 0)
                    _gl.DrawElementsInstancedBaseVertex(mode, (uint)sub.IndexCount, DrawElementsType.UnsignedInt, (void*)(sub.IndexStart * sizeof(int)), (uint)request.InstanceCount, sub.BaseVertex);
            }
        }
        else
        {
            // An attribute-less draw still needs a vertex array bound.
            _gl.BindVertexArray(_emptyVao);
            if (request.ArgsBuffer is { } args)
            {
                _gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, Handle(args).Id);
                // Without indices the command has four uints (vertex count, instance count, first
                // vertex, base instance) rather than the five of an indexed draw.
                _gl.DrawArraysIndirect(mode, (void*)request.ArgsOffset);
                _gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, 0);
            }
            else if (request.VertexCount > 0 && request.InstanceCount > 0)
            {
                _gl.DrawArraysInstanced(mode, 0, (uint)request.VertexCount, (uint)request.InstanceCount);
            }
        }
        _gl.BindVertexArray(0);
    }

    /// <summary>
    /// Frees the vertex array and both buffers, but only if this backend made them. With the handle
    /// cleared, drawing the mesh again uploads it afresh.
    /// </summary>
    public void Release(Mesh mesh)
    {
        if (mesh.DeviceHandle is not GlMesh gpu || gpu.Owner != this)
            return;
        _gl.DeleteVertexArray(gpu.Vao);
        _gl.DeleteBuffer(gpu.Vbo);
        _gl.DeleteBuffer(gpu.Ebo);
        mesh.DeviceHandle = null;
    }

    /// <summary>
    /// Reads a layout the first time a program is drawn with and reuses it afterwards, since the GL
    /// queries are too slow to repeat per draw. The key is the GL id, which GL may hand out again
    /// after a deletion, so an entry must not outlive its program.
    /// </summary>
    private GlProgramLayout LayoutFor(uint program)
    {
        if (!_layouts.TryGetValue(program, out var layout))
            _layouts[program] = layout = GlProgramLayout.Read(_gl, program);
        return layout;
    }

    /// <summary>
    /// Engine values take precedence over material values of the same name. Each handled case
    /// continues the loop; anything else drops to the material lookup below the switch.
    /// </summary>
    private void BindDrawValues(GlProgramLayout layout, Material material, in DrawRequest request)
    {
        foreach (ref readonly var uniform in layout.Uniforms.AsSpan())
        {
            switch (uniform.Builtin)
            {
                case GlProgramLayout.Builtin.ObjectToWorld:
                    SetMatrix(uniform.Location, request.ObjectToWorld);
                    continue;
                case GlProgramLayout.Builtin.WorldToObject:
                    // A matrix that cannot be inverted, such as one with a zero scale, falls back
                    // to identity.
                    SetMatrix(uniform.Location, Matrix4x4.Invert(request.ObjectToWorld, out var inverse) ? inverse : Matrix4x4.Identity);
                    continue;
                // Applies only when the request carries a texture; otherwise the material's own
                // value is used.
                case GlProgramLayout.Builtin.MainTexture when request.MainTexture is not null:
                    BindTexture(uniform, request.MainTexture);
                    continue;
                case GlProgramLayout.Builtin.MainTextureTexelSize when request.MainTexture is not null:
                    var (w, h) = request.MainTexture switch
                    {
                        RenderTexture rt => (rt.Width, rt.Height),
                        Texture t => (t.Width, t.Height),
                        _ => (1, 1),
                    };
                    // A 256 by 128 texture gives (0.00390625, 0.0078125, 256, 128): texel size
                    // first, then dimensions.
                    _gl.Uniform4(uniform.Location, 1f / w, 1f / h, w, h);
                    continue;
            }
            bool found = material.TryGetValue(uniform.Name, out var value);
            SetUniform(uniform, value, found);
        }
        foreach (ref readonly var block in layout.Blocks.AsSpan())
        {
            material.TryGetValue(block.Name, out var value);
            BindBlock(block, value, counterSource: block.CounterOf is { } of && material.TryGetValue(of, out var owner) ? owner.Buffer : null);
        }
    }

    /// <summary>Sets a default-block uniform from a value, converting between integers and floats as the uniform declares.</summary>
    internal void SetUniform(in GlProgramLayout.Entry uniform, in ShaderValue value, bool found)
    {
        if (uniform.Unit >= 0)
        {
            // An unset sampler reads white rather than whatever the unit held from an earlier draw.
            if (uniform.Image)
                BindImage(uniform, value.RenderTexture);
            else
                BindTexture(uniform, found ? (object?)value.RenderTexture ?? value.Texture : null);
            return;
        }
        // The uniform keeps the value the program last held, or its initial value if none was ever
        // set.
        if (!found)
            return;
        var v = value.Vector;
        // Types it accepts are finished here; the switch handles only those it turns down.
        if (GlUniformValue.TrySet(_gl, uniform.Location, uniform.Type, v))
            return;
        // Values are stored as floats, so integer uniforms are cast and truncate towards zero: 2.7
        // becomes 2 and -1.5 becomes -1. Whole numbers are exact only up to 16777216. A type with
        // no case is left unset.
        switch (uniform.Type)
        {
            case UniformType.IntVec2:
                _gl.Uniform2(uniform.Location, (int)v.X, (int)v.Y);
                break;
            case UniformType.IntVec3:
                _gl.Uniform3(uniform.Location, (int)v.X, (int)v.Y, (int)v.Z);
                break;
            case UniformType.IntVec4:
                _gl.Uniform4(uniform.Location, (int)v.X, (int)v.Y, (int)v.Z, (int)v.W);
                break;
            case UniformType.UnsignedInt:
                // Clamped first, because casting a negative float to uint has no defined result in
                // C#.
                _gl.Uniform1(uniform.Location, (uint)Math.Max(0f, v.X));
                break;
            case UniformType.UnsignedIntVec2:
                _gl.Uniform2(uniform.Location, (uint)Math.Max(0f, v.X), (uint)Math.Max(0f, v.Y));
                break;
            case UniformType.FloatMat4:
                // A value of another kind has no matrix to offer, so identity is sent.
                SetMatrix(uniform.Location, value.Kind == ShaderValueKind.Matrix ? value.Matrix : Matrix4x4.Identity);
                break;
        }
    }

    /// <summary>
    /// A System.Numerics matrix (row vectors) goes up as it lies in memory: GLSL reads it column-major, which is its
    /// transpose, so shaders write <c>M * v</c>.
    /// </summary>
    private void SetMatrix(int location, Matrix4x4 matrix) => _gl.UniformMatrix4(location, 1, false, (float*)&matrix);

    /// <summary>
    /// Null, destroyed and unsupported objects all resolve to the white texture, so the sampler's
    /// unit gets a valid texture on every call.
    /// </summary>
    private void BindTexture(in GlProgramLayout.Entry uniform, object? texture)
    {
        uint id = texture switch
        {
            RenderTexture rt when !rt.IsDestroyed => SampleTexture(rt),
            Texture t when !t.IsDestroyed => _device.SyncTexture(t),
            _ => _device.SyncTexture(DefaultTextures.White),
        };
        _gl.BindTextureUnit((uint)uniform.Unit, id);
    }

    private void BindImage(in GlProgramLayout.Entry uniform, RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || !texture.Descriptor.HasColor)
            return;
        var target = Ensure(texture);
        // Binds mip level 0 for reading and writing. The format is taken from the texture, and the
        // image declaration in the shader has to be compatible with it.
        _gl.BindImageTexture((uint)uniform.Unit, target.ColorTexture, 0, false, 0, BufferAccessARB.ReadWrite, (InternalFormat)ColorFormat(texture.Format));
    }

    /// <summary>
    /// Tries the buffer set under the block's own name, then the counter of the buffer it belongs
    /// to, and otherwise binds 0. That last step matters: binding points are shared by all
    /// programs, so a buffer from an earlier draw would otherwise stay visible to this one.
    /// </summary>
    internal void BindBlock(in GlProgramLayout.Block block, in ShaderValue value, GraphicsBuffer? counterSource)
    {
        if (value.Buffer is { IsReleased: false } buffer)
        {
            _gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, block.Binding, Handle(buffer).Id);
            return;
        }
        if (counterSource is { IsReleased: false, HasCounter: true })
            _gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, block.Binding, Handle(counterSource).Counter);
        else
            _gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, block.Binding, 0);
    }

    /// <summary>
    /// Sets each of these states outright instead of tracking changes, so a draw does not depend on
    /// what earlier GL code left enabled, such as a scissor rectangle or a colour mask.
    /// </summary>
    private void ApplyState(RenderState state)
    {
        GlState.ApplyBlend(_gl, state);
        GlState.ApplyDepth(_gl, state.DepthTest, state.DepthWrite);
        _gl.ColorMask(true, true, true, true);
        GlState.ApplyCull(_gl, state.Cull);
        // Meshes wind clockwise towards the viewer (left-handed space); the projection keeps the winding.
        _gl.FrontFace(FrontFaceDirection.CW);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.Disable(EnableCap.StencilTest);
    }

    private static PrimitiveType Topology(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => PrimitiveType.Lines,
        MeshTopology.Points => PrimitiveType.Points,
        MeshTopology.TriangleStrip => PrimitiveType.TriangleStrip,
        _ => PrimitiveType.Triangles,
    };

    /// <summary>
    /// Works in two stages: the GL objects and vertex format are made once per mesh, while the
    /// contents are sent whenever the versions differ. A new GlMesh starts at version -1 to force
    /// the first upload. Code that edits a mesh must change its Version, or the old data keeps
    /// being drawn.
    /// </summary>
    private GlMesh Upload(Mesh mesh)
    {
        if (mesh.DeviceHandle is not GlMesh gpu || gpu.Owner != this)
        {
            gpu = new GlMesh(this);
            _gl.CreateVertexArrays(1, out gpu.Vao);
            _gl.CreateBuffers(1, out gpu.Vbo);
            _gl.CreateBuffers(1, out gpu.Ebo);
            uint stride = FloatsPerVertex * sizeof(float);
            // The vertex array refers to the buffers by id, so they can be refilled later without
            // repeating this setup.
            _gl.VertexArrayVertexBuffer(gpu.Vao, 0, gpu.Vbo, 0, stride);
            _gl.VertexArrayElementBuffer(gpu.Vao, gpu.Ebo);
            // Locations 0 to 3 are position, normal, texture coordinate and colour. Shader inputs
            // and the packing loop below must match these offsets, which cover floats 0 to 11 of
            // each vertex.
            SetAttribute(gpu.Vao, 0, 3, 0);
            SetAttribute(gpu.Vao, 1, 3, 3);
            SetAttribute(gpu.Vao, 2, 2, 6);
            SetAttribute(gpu.Vao, 3, 4, 8);
            mesh.DeviceHandle = gpu;
        }
        if (gpu.Version == mesh.Version)
            return gpu;
        int count = mesh.VertexCount;
        // At least one vertex is allocated, so an empty mesh still gets a non-empty buffer and
        // fixed yields a real pointer.
        var data = new float[Math.Max(1, count) * FloatsPerVertex];
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            int o = i * FloatsPerVertex;
            var p = vertices[i];
            data[o] = p.X;
            data[o + 1] = p.Y;
            data[o + 2] = p.Z;
            // Normals and texture coordinates may be shorter than the vertex list; the vertices
            // left over keep the array's zeros.
            if (i < normals.Length)
            {
                data[o + 3] = normals[i].X;
                data[o + 4] = normals[i].Y;
                data[o + 5] = normals[i].Z;
            }
            if (i < uv.Length)
            {
                data[o + 6] = uv[i].X;
                data[o + 7] = uv[i].Y;
            }
            // Missing colours become white rather than zero, so a shader that multiplies by vertex
            // colour leaves its result unchanged.
            var c = i < colors.Length ? colors[i] : Mathematics.Color.White;
            data[o + 8] = c.R;
            data[o + 9] = c.G;
            data[o + 10] = c.B;
            data[o + 11] = c.A;
        }
        var indices = mesh.Indices;
        fixed (float* v = data)
            _gl.NamedBufferData(gpu.Vbo, (nuint)(data.Length * sizeof(float)), v, BufferUsageARB.StaticDraw);
        // An empty index list is replaced by a single 0, for the same reason as the vertex minimum
        // above.
        fixed (int* e = indices.Length > 0 ? indices : new int[1])
            _gl.NamedBufferData(gpu.Ebo, (nuint)(Math.Max(1, indices.Length) * sizeof(int)), e, BufferUsageARB.StaticDraw);
        // Recorded only after both buffers are filled, so an exception while packing leaves the
        // mesh due for another upload.
        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>
    /// Offsets are given in floats and converted to bytes, so 6 becomes 24. The attributes share
    /// binding 0, where the interleaved buffer is attached.
    /// </summary>
    private void SetAttribute(uint vao, uint index, int size, int offsetFloats)
    {
        _gl.EnableVertexArrayAttrib(vao, index);
        _gl.VertexArrayAttribFormat(vao, index, size, VertexAttribType.Float, false, (uint)(offsetFloats * sizeof(float)));
        _gl.VertexArrayAttribBinding(vao, index, 0);
    }
}
