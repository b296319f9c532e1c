using Engine.Mathematics;

namespace Engine.Graphics;

/// <summary>
/// What the render pipeline asks of a GPU: render targets, buffers, meshes, kernels, draws and read-backs. The
/// OpenGL one lives in OpenGL/; with no window a null back end accepts everything and draws nothing, and tests
/// put a recording one in its place.
/// </summary>
internal interface IRenderBackend : IDisposable
{
    string Description { get; }

    void Create(RenderTexture texture);

    void Release(RenderTexture texture);

    void Create(GraphicsBuffer buffer);

    void Release(GraphicsBuffer buffer);

    void SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes);

    /// <summary>Reads a buffer now, waiting for the GPU.</summary>
    void GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes);

    void SetCounter(GraphicsBuffer buffer, uint value);

    /// <summary>Copies the hidden counter of <paramref name="source"/> into <paramref name="destination"/> at a byte offset.</summary>
    void CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes);

    void Release(Mesh mesh);

    /// <summary>Compiles and links a kernel; a failure is logged once and leaves the kernel failed.</summary>
    bool Prepare(ComputeKernel kernel);

    void Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>Start of the frame's 3D work (pending 2D goes out first).</summary>
    void BeginFrame();

    /// <summary>End of the frame's 3D work: the context goes back to the state the 2D drawing expects.</summary>
    void EndFrame();

    void SetTarget(in TargetBinding binding);

    void SetViewport(int x, int y, int width, int height);

    void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil);

    void Draw(in DrawRequest request);

    /// <summary>Copies colour (and depth when both have it), scaled when sizes differ; null on either side is the window.</summary>
    void CopyTarget(RenderTexture? source, RenderTexture? destination);

    void PushDebugGroup(string name);

    void PopDebugGroup();

    /// <summary>Starts copying bytes of a buffer into memory the processor can read later; null when it cannot.</summary>
    object? BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes);

    /// <summary>Starts copying a target's pixels (rows from the bottom, tightly packed); null when it cannot.</summary>
    object? BeginReadback(RenderTexture texture);

    /// <summary>True once the copy finished and was written into <paramref name="destination"/>; then the token is spent.</summary>
    bool TryFinishReadback(object token, Span<byte> destination);

    /// <summary>Reads a target's pixels now, waiting for the GPU (rows from the bottom, tightly packed).</summary>
    void ReadPixels(RenderTexture texture, Span<byte> destination);
}
