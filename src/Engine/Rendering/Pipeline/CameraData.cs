using System.Numerics;
using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>What the pipeline knows about the camera being rendered.</summary>
public struct CameraData
{
    public Camera Camera { get; internal set; }

    public CameraType CameraType { get; internal set; }

    public CameraRenderType RenderType { get; internal set; }

    /// <summary>The camera's colour target: its size, format, depth bits and samples.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; internal set; }

    /// <summary>The camera's post-processing switch.</summary>
    public bool PostProcessEnabled { get; internal set; }

    /// <summary>This camera is the last one that writes its target's final image (a base camera without overlays, or the last overlay).</summary>
    public bool ResolveFinalTarget { get; internal set; }

    public bool IsSceneViewCamera => CameraType == CameraType.SceneView;

    public bool IsPreviewCamera => CameraType == CameraType.Preview;

    /// <summary>The renderer drawing this camera.</summary>
    public ForwardRenderer Renderer { get; internal set; }

    /// <summary>The depth texture is made for this camera frame (asked for before it began).</summary>
    public bool RequiresDepthTexture { get; internal set; }

    /// <summary>The normals texture is made for this camera frame.</summary>
    public bool RequiresNormalsTexture { get; internal set; }

    /// <summary>The opaque colour copy is made for this camera frame.</summary>
    public bool RequiresOpaqueTexture { get; internal set; }

    public Matrix4x4 ViewMatrix { get; internal set; }

    public Matrix4x4 ProjectionMatrix { get; internal set; }

    public readonly Matrix4x4 GetViewMatrix() => ViewMatrix;

    public readonly Matrix4x4 GetProjectionMatrix() => ProjectionMatrix;

    public readonly Matrix4x4 GetGpuProjectionMatrix() => Projection.ToGpu(ProjectionMatrix, renderIntoTexture: true);
}
