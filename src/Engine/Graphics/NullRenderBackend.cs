/*
 * Lets pipeline code make the same calls on a machine without a GPU. Methods with no result do
 * nothing, and those that must answer give a value the caller can go on with: zeroed bytes, false
 * or null. No state is kept, so the calls may come in any order.
 */
using Engine.Mathematics;

namespace Engine.Graphics;

/// <summary>The back end with no GPU: everything is accepted, nothing is drawn, read-backs fail.</summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>
    /// Can be shared freely because it has no fields that a caller could change.
    /// </summary>
    public static readonly NullRenderBackend Instance = new();

    public string Description => "none";

    public void Create(RenderTexture texture)
    {
    }

    public void Release(RenderTexture texture)
    {
    }

    public void Create(GraphicsBuffer buffer)
    {
    }

    public void Release(GraphicsBuffer buffer)
    {
    }

    public void SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes)
    {
    }

    /// <summary>
    /// Zeroes the span, so the caller reads defined bytes and not whatever its memory held before.
    /// </summary>
    public void GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes) => data.Clear();

    public void SetCounter(GraphicsBuffer buffer, uint value)
    {
    }

    public void CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
    }

    public void Release(Mesh mesh)
    {
    }

    /// <summary>
    /// False reports the kernel as not usable, the same answer a failed compile gives.
    /// </summary>
    public bool Prepare(ComputeKernel kernel) => false;

    public void Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ)
    {
    }

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public void SetTarget(in TargetBinding binding)
    {
    }

    public void SetViewport(int x, int y, int width, int height)
    {
    }

    public void Clear(bool color, bool depth, bool stencil, Color clearColor, float clearDepth, int clearStencil)
    {
    }

    public void Draw(in DrawRequest request)
    {
    }

    public void CopyTarget(RenderTexture? source, RenderTexture? destination)
    {
    }

    public void PushDebugGroup(string name)
    {
    }

    public void PopDebugGroup()
    {
    }

    /// <summary>
    /// Null is the interface's answer for a copy that cannot be started, so no token exists to
    /// poll.
    /// </summary>
    public object? BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes) => null;

    public object? BeginReadback(RenderTexture texture) => null;

    /// <summary>
    /// Reports completion at once so that a polling loop would end; the destination is left
    /// untouched.
    /// </summary>
    public bool TryFinishReadback(object token, Span<byte> destination) => true;

    public void ReadPixels(RenderTexture texture, Span<byte> destination) => destination.Clear();

    /// <summary>
    /// Nothing is released, so the shared instance keeps working after a caller disposes it.
    /// </summary>
    public void Dispose()
    {
    }
}
