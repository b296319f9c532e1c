/*
 * Executes recorded commands and direct draws at once on the device's backend, and tracks the
 * camera frame's named targets. ExecuteCommandBuffer feeds each command to Run, which resolves
 * target identifiers, updates shader globals in the library or builds a DrawRequest for the
 * backend. Temporaries and camera attachments sit in two dictionaries keyed by property id and are
 * mirrored as shader globals, so targets must be taken, replaced and given back through the
 * methods here to keep both in step. ReleaseTemporaries closes the camera frame by returning held
 * temporaries to the pool and popping open debug groups.
 */
using System.Numerics;
using Engine.App;
using Engine.Graphics;
using Engine.Loop;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Runs a camera frame's work on the device: command buffers (in call order, each command when it is reached)
/// and draws of the camera's culled renderers. It keeps the camera frame's temporary targets by property id; the
/// pipeline releases whatever is still held when the camera frame ends.
/// </summary>
public sealed partial class RenderContext
{
    private readonly EngineRuntime _runtime;
    private readonly RenderDevice _device;
    private readonly ShaderLibrary _library;
    /// <summary>
    /// Targets borrowed from the device's pool. An entry must leave through ReleaseTemporary, or
    /// its texture is never handed back.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> _temporaries = new();
    /// <summary>
    /// Targets named by SetAttachment. They are only referenced here: removing an entry neither
    /// destroys the texture nor returns it to the pool.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> _attachments = new();
    /// <summary>
    /// Ids copied out by ReleaseTemporaries, so that the dictionary is not walked while entries are
    /// removed from it; kept as a field to avoid a new list per frame.
    /// </summary>
    private readonly List<int> _releaseScratch = new();
    private Material? _blitMaterial;
    /// <summary>
    /// Debug groups pushed and not yet popped, counted across command buffers and direct calls.
    /// </summary>
    private int _openSamples;

    internal RenderContext(EngineRuntime runtime)
    {
        _runtime = runtime;
        _device = RenderDevice.Of(runtime);
        _library = ShaderLibrary.Of(runtime);
    }

    /// <summary>The camera's colour attachment while a camera renders (what the camera target names).</summary>
    internal RenderTexture? CameraColor { get; set; }

    /// <summary>Temporary targets the camera frame holds.</summary>
    public int TemporaryCount => _temporaries.Count;

    internal IRenderBackend Backend => _device.Backend;

    /// <summary>Runs every command of <paramref name="cmd"/> now, in order. The buffer keeps its commands.</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // Scopes already open belong to the caller. If 2 are open here and a command fails with 5
        // open, 3 are popped and the caller's 2 remain. On success nothing is popped, so one
        // buffer may open a scope that a later one closes.
        int open = _openSamples;
        try
        {
            foreach (ref readonly var command in cmd.Commands)
                Run(in command);
        }
        catch
        {
            // A command that fails must not leave the buffer's own profiling scopes open around what follows.
            while (_openSamples > open)
                EndSample();
            throw;
        }
    }

    /// <summary>Work is done as it is handed over; nothing waits for a submit.</summary>
    public void Submit()
    {
    }

    /// <summary>The target a temporary id names in this camera frame, or null.</summary>
    public RenderTexture? GetTemporary(int nameId) => _temporaries.TryGetValue(nameId, out var texture) ? texture : null;

    /// <summary>A camera attachment or temporary of this name id, the camera target, or a render texture, as a command would resolve it.</summary>
    public RenderTexture? Resolve(RenderTargetIdentifier target)
    {
        // A property id is looked up among temporaries, then attachments, then live global render
        // textures, so a temporary hides an attachment of the same name. A target that is named
        // but unavailable throws; null is left for the remaining kinds, and callers must handle
        // it.
        switch (target.Kind)
        {
            case RenderTargetIdentifier.Kinds.Texture:
                return target.Texture is { IsDestroyed: false } t ? t : throw new InvalidOperationException($"Render target {target.Texture?.Name} was destroyed.");
            case RenderTargetIdentifier.Kinds.CameraTarget:
                return CameraColor ?? throw new InvalidOperationException("The camera target is only valid while a camera renders.");
            case RenderTargetIdentifier.Kinds.Property:
                if (_temporaries.TryGetValue(target.NameId, out var temporary))
                    return temporary;
                if (_attachments.TryGetValue(target.NameId, out var attachment))
                    return attachment;
                if (_library.TryGetGlobal(ShaderProperty.NameOf(target.NameId), out var global) && global.RenderTexture is { IsDestroyed: false } named)
                    return named;
                throw new InvalidOperationException($"No target is named {target}: take it with GetTemporaryRT first.");
            default:
                return null;
        }
    }

    internal void SetAttachment(string name, RenderTexture? texture)
    {
        int id = ShaderProperty.ToId(name);
        if (texture is null)
        {
            // The global is cleared only if it still names the removed texture, so a value set
            // under this name in the meantime survives.
            if (_attachments.Remove(id, out var old))
                ClearGlobalIf(id, old);
            return;
        }
        _attachments[id] = texture;
        // This renames the texture itself, so error messages and debug output show the
        // attachment's name.
        texture.Name = name;
        _library.SetGlobal(name, ShaderValue.FromRenderTexture(texture));
    }

    internal void ClearAttachments()
    {
        // Globals go first, while the dictionary still tells which texture each name was given.
        foreach (var (id, texture) in _attachments)
            ClearGlobalIf(id, texture);
        _attachments.Clear();
    }

    /// <summary>Gives back every temporary still held (the end of the camera frame) and closes open profiling scopes.</summary>
    internal void ReleaseTemporaries()
    {
        _releaseScratch.Clear();
        foreach (var id in _temporaries.Keys)
            _releaseScratch.Add(id);
        foreach (var id in _releaseScratch)
            ReleaseTemporary(id);
        // Scopes left open would otherwise nest the next camera's work inside this camera's debug
        // groups.
        while (_openSamples > 0)
        {
            Backend.PopDebugGroup();
            _openSamples--;
        }
    }

    /// <summary>
    /// Publishes the globals that shaders read for this camera; draws issued before this call see
    /// the earlier values.
    /// </summary>
    internal void SetCameraValues(in CameraData camera, Matrix4x4 view, Matrix4x4 projection)
    {
        SetViewProjection(view, projection);
        var desc = camera.CameraTargetDescriptor;
        var cam = camera.Camera;
        // Holds the size and its reciprocals: 1920x1080 gives about (1920, 1080, 0.00052,
        // 0.00093).
        SetVector(ShaderGlobals.ScreenParams, new Vector4(desc.Width, desc.Height, 1f / desc.Width, 1f / desc.Height));
        // A near plane of 0.1 and a far plane of 100 give (1, 0.1, 100, 0.01).
        SetVector(ShaderGlobals.ProjectionParams, new Vector4(1f, cam.NearClipPlane, cam.FarClipPlane, 1f / cam.FarClipPlane));
        float t = (float)_runtime.Time.TimeSinceStart;
        // Scaled copies of the same clock: 20 seconds after the start this is (1, 20, 40, 60).
        SetVector(ShaderGlobals.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        var light = RenderScene.Of(_runtime).MainLight;
        if (light is not null)
        {
            // Forward is the way the light travels; shaders get the opposite vector, from the
            // surface towards the light.
            var towards = -light.Transform.Forward;
            SetVector(ShaderGlobals.MainLightDirection, new Vector4(towards, 0f));
            var c = light.Color;
            // Intensity scales the colour but not the fourth component: (1, 0.5, 0) at intensity 2
            // becomes (2, 1, 0, 1).
            SetVector(ShaderGlobals.MainLightColor, new Vector4(c.R, c.G, c.B, 1f) * new Vector4(light.Intensity, light.Intensity, light.Intensity, 1f));
        }
        else
        {
            // Globals persist between cameras, so a missing light must overwrite them. Black
            // removes its contribution, while the direction stays a unit vector.
            SetVector(ShaderGlobals.MainLightDirection, new Vector4(0f, 1f, 0f, 0f));
            SetVector(ShaderGlobals.MainLightColor, Vector4.Zero);
        }
        var settings = RenderSettingsState.Of(_runtime);
        var ambient = settings.AmbientLight;
        SetVector(ShaderGlobals.AmbientColor, new Vector4(ambient.R, ambient.G, ambient.B, 1f));
        var fog = settings.FogColor;
        SetVector(ShaderGlobals.FogColor, new Vector4(fog.R, fog.G, fog.B, 1f));
        // The density is published even with fog off; shaders must look at the second component, 1
        // or 0, for the switch.
        SetVector(ShaderGlobals.FogParams, new Vector4(settings.FogDensity, settings.Fog ? 1f : 0f, 0f, 0f));
    }

    internal void Bind(RenderTexture? color, RenderTexture? depth)
    {
        if (color is null && depth is null)
            throw new InvalidOperationException("A render target needs a colour or a depth target.");
        // One texture given as both colour and depth, as with a pass's default camera target, is
        // bound as colour alone, which means its own depth buffer. A null colour with a depth
        // texture makes a depth-only binding.
        Backend.SetTarget(new TargetBinding(color, ReferenceEquals(depth, color) ? null : depth, false));
    }

    internal void Clear(ClearFlag flags, Color color, float depth = 1f, int stencil = 0)
    {
        if (flags != ClearFlag.None)
            Backend.Clear((flags & ClearFlag.Color) != 0, (flags & ClearFlag.Depth) != 0, (flags & ClearFlag.Stencil) != 0, color, depth, stencil);
    }

    /// <summary>
    /// Each call needs a matching EndSample; the count rises only after the backend has accepted
    /// the group.
    /// </summary>
    internal void BeginSample(string name)
    {
        Backend.PushDebugGroup(name);
        _openSamples++;
    }

    internal void EndSample()
    {
        // A surplus end is ignored, because clean-up after a failed buffer or at the end of the
        // frame may already have popped the group.
        if (_openSamples == 0)
            return;
        Backend.PopDebugGroup();
        _openSamples--;
    }

    /// <summary>
    /// Command fields are shared between kinds, so A to D, O0, O1 and the rest mean something
    /// different in each case; whatever records a command must fill them as its case reads them. An
    /// unlisted kind does nothing.
    /// </summary>
    private void Run(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.GetTemporary:
                GetTemporary(c.Id, c.Descriptor, c.Filter);
                break;
            case CommandKind.ReleaseTemporary:
                ReleaseTemporary(c.Id);
                break;
            case CommandKind.SetRenderTarget:
                {
                    var color = Resolve(c.T0);
                    // The depth is optional and bound as null when absent, whereas the colour
                    // identifier goes through Resolve in either case.
                    var depth = c.T1.IsNone ? null : Resolve(c.T1);
                    Bind(color, depth);
                    break;
                }
            case CommandKind.ClearRenderTarget:
                // A carries the flags, Value the depth and B the stencil value.
                Clear((ClearFlag)c.A, c.Color, c.Value, c.B);
                break;
            case CommandKind.SetViewProjection:
                SetViewProjection(c.M0, c.M1);
                break;
            case CommandKind.SetViewport:
                Backend.SetViewport(c.A, c.B, c.C, c.D);
                break;
            case CommandKind.SetGlobal:
                _library.SetGlobal(ShaderProperty.NameOf(c.Id), c.ShaderValue);
                break;
            case CommandKind.SetGlobalTarget:
                // The target is looked up now, not at recording time, so a buffer can name a
                // temporary that it takes itself a few commands earlier.
                _library.SetGlobal(ShaderProperty.NameOf(c.Id), ShaderValue.FromRenderTexture(Resolve(c.T0)));
                break;
            case CommandKind.EnableKeyword:
                _library.EnableKeyword(c.Text!);
                break;
            case CommandKind.DisableKeyword:
                _library.DisableKeyword(c.Text!);
                break;
            case CommandKind.Blit:
                // The cast lets a missing material through as null, which Blit treats as a plain
                // copy.
                Blit(c.T0, c.T1, c.O0 as Material, c.A);
                break;
            case CommandKind.DrawMesh:
                // A is the sub-mesh and B the pass, where a negative pass means the whole shader.
                DrawMeshPasses((Mesh)c.O0!, (Material)c.O1!, c.M0, c.A, c.B);
                break;
            case CommandKind.DrawProcedural:
                // A is the pass, B the topology, C the vertex count and D the instance count; the
                // material sits in O1, as it does for mesh draws.
                DrawProcedural((Material)c.O1!, c.M0, c.A, (MeshTopology)c.B, c.C, c.D);
                break;
            case CommandKind.DrawMeshIndirect:
                // The argument buffer travels inside ShaderValue because O0 and O1 are taken by
                // the mesh and material. A is the sub-mesh, B the pass and C the offset into the
                // arguments.
                DrawIndirect((Mesh)c.O0!, c.A, (Material)c.O1!, c.B, c.ShaderValue.Buffer!, c.C, Matrix4x4.Identity);
                break;
            case CommandKind.CopyCounter:
                Backend.CopyCounter((GraphicsBuffer)c.O0!, (GraphicsBuffer)c.O1!, c.A);
                break;
            // The unsigned counter travels in a signed field, and the unchecked cast restores its
            // bits: -1 becomes 4294967295.
            case CommandKind.SetCounter:
                ((GraphicsBuffer)c.O0!).SetCounterValue(unchecked((uint)c.A));
                break;
            case CommandKind.Dispatch:
                Backend.Dispatch(((ComputeShader)c.O0!).Kernel(c.A), c.B, c.C, c.D);
                break;
            // Plain values are stored on the compute shader itself, while the two binding cases
            // below store theirs on the single kernel that A selects. Dispatch must come after
            // them in the buffer to see them.
            case CommandKind.SetComputeValue:
                ((ComputeShader)c.O0!).Values[c.Text!] = c.ShaderValue;
                break;
            case CommandKind.SetComputeBinding:
                ((ComputeShader)c.O0!).Kernel(c.A).Bindings[c.Text!] = c.ShaderValue;
                break;
            case CommandKind.SetComputeTarget:
                ((ComputeShader)c.O0!).Kernel(c.A).Bindings[c.Text!] = ShaderValue.FromRenderTexture(Resolve(c.T0));
                break;
            case CommandKind.BeginSample:
                BeginSample(c.Text!);
                break;
            case CommandKind.EndSample:
                EndSample();
                break;
        }
    }

    private void GetTemporary(int id, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        // Taking an id that is already held returns the old texture first; overwriting the entry
        // would lose the reference needed to give it back.
        if (_temporaries.ContainsKey(id))
            ReleaseTemporary(id);
        // Repeated halving gets here easily: a 1 pixel side divided by 2 in integers is 0.
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"Temporary target \"{ShaderProperty.NameOf(id)}\" of {descriptor.Width}x{descriptor.Height} has no pixels.");
        var texture = _device.Pool.Get(descriptor, filter);
        // Pooled targets carry the name they are held under, for debugging and logs.
        texture.Name = ShaderProperty.NameOf(id);
        _temporaries[id] = texture;
        // A temporary is visible to shaders under its property's name.
        _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromRenderTexture(texture));
    }

    private void ReleaseTemporary(int id)
    {
        // An id that is not held is ignored, so releasing twice does nothing the second time.
        if (!_temporaries.Remove(id, out var texture))
            return;
        // The global must be dropped before the pool can hand the texture to someone else.
        ClearGlobalIf(id, texture);
        _device.Pool.Release(texture);
    }

    /// <summary>Drops a global texture that still names a target going back to the pool, so nothing samples a reused target.</summary>
    private void ClearGlobalIf(int id, RenderTexture texture)
    {
        string name = ShaderProperty.NameOf(id);
        // The reference check leaves the global alone when the name has since been pointed at
        // another texture.
        if (_library.TryGetGlobal(name, out var value) && ReferenceEquals(value.RenderTexture, texture))
            _library.SetGlobal(name, ShaderValue.FromRenderTexture(null));
    }

    private void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        // The projection is converted first, and everything below is built from the converted
        // matrix, so the published inverses undo exactly what shaders apply.
        var gpu = Projection.ToGpu(projection, renderIntoTexture: true);
        // Vectors are rows multiplied from the left, so the view comes first in the product.
        var viewProjection = view * gpu;
        SetMatrix(ShaderGlobals.MatrixV, view);
        SetMatrix(ShaderGlobals.MatrixP, gpu);
        SetMatrix(ShaderGlobals.MatrixVP, viewProjection);
        Matrix4x4.Invert(view, out var inverseView);
        Matrix4x4.Invert(gpu, out var inverseProjection);
        Matrix4x4.Invert(viewProjection, out var inverseViewProjection);
        SetMatrix(ShaderGlobals.MatrixInvV, inverseView);
        SetMatrix(ShaderGlobals.MatrixInvP, inverseProjection);
        SetMatrix(ShaderGlobals.MatrixInvVP, inverseViewProjection);
        // The view moves the camera to the origin, so its inverse moves the origin back to the
        // camera. With row vectors that translation is the fourth row.
        SetVector(ShaderGlobals.WorldSpaceCameraPos, new Vector4(inverseView.M41, inverseView.M42, inverseView.M43, 1f));
    }

    private void SetMatrix(int id, Matrix4x4 value) => _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromMatrix(value));

    private void SetVector(int id, Vector4 value) => _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromVector(value));

    private Material BlitMaterial
    {
        get
        {
            // Made on first use and again if it was destroyed, so the shader has to be in the
            // library only when a blit needs this material.
            if (_blitMaterial is null || _blitMaterial.IsDestroyed)
            {
                var shader = _library.Find(EngineShaders.Blit) ?? throw new InvalidOperationException($"The engine shader \"{EngineShaders.Blit}\" is missing.");
                _blitMaterial = new Material(shader, "Blit");
            }
            return _blitMaterial;
        }
    }

    /// <summary>
    /// Draws the source over the whole destination. The destination stays bound afterwards, so
    /// later draws land there until another target is set.
    /// </summary>
    internal void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass)
    {
        var from = Resolve(source) ?? throw new InvalidOperationException("A blit needs a source target.");
        var to = Resolve(destination) ?? throw new InvalidOperationException("A blit needs a destination target.");
        RenderTexture? scratch = null;
        if (ReferenceEquals(from, to))
        {
            // Reading and writing one target is undefined: copy it aside first.
            var desc = from.Descriptor;
            // The copy is only read as a colour source, so it needs neither a depth buffer nor
            // multiple samples.
            desc.DepthBufferBits = 0;
            desc.MsaaSamples = 1;
            // Checked before the scratch target is taken, so this failure leaves nothing to give
            // back.
            if (desc.ColorFormat == RenderTextureFormat.Depth)
                throw new InvalidOperationException($"A depth-only target ({from.Name}) cannot be blitted onto itself.");
            scratch = _device.Pool.Get(desc, FilterMode.Point);
            Backend.CopyTarget(from, scratch);
            from = scratch;
        }
        try
        {
            Bind(to, null);
            var used = material is { IsDestroyed: false } ? material : BlitMaterial;
            // Without a material only pass 0 is drawn. With one of 3 passes, pass -1 draws 0 to 2
            // and pass 2 draws just that one.
            int first = material is null ? 0 : pass < 0 ? 0 : pass;
            int last = material is null ? 0 : pass < 0 ? used.Shader.Passes.Count - 1 : pass;
            // Each pass reads the same source, not the result of the pass before it; in a blit
            // onto itself that is the copy made above.
            for (int p = first; p <= last; p++)
                DrawFullScreen(used, p, from);
        }
        finally
        {
            // Returned even when a draw throws, since no dictionary tracks this target and
            // ReleaseTemporaries would not find it.
            if (scratch is not null)
                _device.Pool.Release(scratch);
        }
    }

    /// <summary>
    /// No mesh is supplied: the request is a single triangle of three vertices, which the
    /// material's vertex shader has to place so that it covers the target.
    /// </summary>
    private void DrawFullScreen(Material material, int pass, RenderTexture source)
    {
        var request = new DrawRequest
        {
            Material = material,
            PassIndex = pass,
            Topology = MeshTopology.Triangles,
            VertexCount = 3,
            InstanceCount = 1,
            ObjectToWorld = Matrix4x4.Identity,
            MainTexture = source,
        };
        Backend.Draw(in request);
    }

    private void DrawMeshPasses(Mesh mesh, Material material, Matrix4x4 matrix, int subMesh, int pass)
    {
        // Checked when the command runs, because a buffer keeps its commands and the objects may
        // be destroyed after recording.
        if (mesh.IsDestroyed || material.IsDestroyed)
            return;
        // A negative pass stands for all passes in shader order: -1 on a shader with 2 passes
        // draws 0, then 1.
        int first = pass < 0 ? 0 : pass;
        int last = pass < 0 ? material.Shader.Passes.Count - 1 : pass;
        for (int p = first; p <= last; p++)
            DrawMesh(mesh, subMesh, material, p, matrix);
    }

    /// <summary>
    /// Unlike DrawMeshPasses this does not look for destroyed objects, so callers check first. The
    /// mesh needs at least one sub-mesh, as Math.Clamp throws when its upper bound is below its
    /// lower one. With 3 sub-meshes, 5 is drawn as 2 and -1 as 0.
    /// </summary>
    internal void DrawMesh(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4 matrix)
    {
        var request = new DrawRequest
        {
            Mesh = mesh,
            SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1),
            Material = material,
            PassIndex = pass,
            ObjectToWorld = matrix,
            InstanceCount = 1,
        };
        Backend.Draw(in request);
    }

    private void DrawProcedural(Material material, Matrix4x4 matrix, int pass, MeshTopology topology, int vertexCount, int instanceCount)
    {
        if (material.IsDestroyed)
            return;
        // Passes are chosen as for meshes, with a negative value running the whole shader; each
        // pass repeats the full vertex and instance counts.
        int first = pass < 0 ? 0 : pass;
        int last = pass < 0 ? material.Shader.Passes.Count - 1 : pass;
        for (int p = first; p <= last; p++)
        {
            var request = new DrawRequest
            {
                Material = material,
                PassIndex = p,
                Topology = topology,
                VertexCount = vertexCount,
                InstanceCount = instanceCount,
                ObjectToWorld = matrix,
            };
            Backend.Draw(in request);
        }
    }

    internal void DrawIndirect(Mesh mesh, int subMesh, Material material, int pass, GraphicsBuffer arguments, int offset, Matrix4x4 matrix)
    {
        // The argument buffer can be released separately from the mesh and material, so it is
        // checked too, and the draw is dropped if any of them is gone.
        if (mesh.IsDestroyed || material.IsDestroyed || arguments.IsReleased)
            return;
        // One request for one pass: a negative pass is not expanded here as it is for the other
        // draws.
        var request = new DrawRequest
        {
            Mesh = mesh,
            SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1),
            Material = material,
            PassIndex = pass,
            ObjectToWorld = matrix,
            ArgsBuffer = arguments,
            ArgsOffset = offset,
            InstanceCount = 1,
        };
        Backend.Draw(in request);
    }

    /// <summary>
    /// The caller keeps the flag, so its lifetime decides how long the message stays silent;
    /// messages sharing a flag silence each other.
    /// </summary>
    internal static void LogOnce(ref bool logged, string message)
    {
        if (logged)
            return;
        logged = true;
        Log.Error(message);
    }
}
