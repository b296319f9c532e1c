using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A view of the scene that the render pipeline draws every frame: into <see cref="TargetTexture"/>, or onto the
/// window when there is none. Base cameras render in ascending <see cref="Depth"/>; overlay cameras render only in
/// a base camera's <see cref="CameraStack"/>, on top of its image. The camera looks along its object's forward
/// axis (+Z), with y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The object tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private CameraType _cameraType = CameraType.Game;
    [SerializeField] private CameraRenderType _renderType = CameraRenderType.Base;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private int _volumeLayerMask = -1;
    [SerializeField] private bool _renderPostProcessing;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [SerializeField] private float _depth;
    [SerializeField] private RenderTexture? _targetTexture;
    [SerializeField] private List<Camera> _cameraStack = new();
    private float? _aspect;
    private Matrix4x4? _projection;

    public CameraType CameraType
    {
        get => _cameraType;
        set => _cameraType = value;
    }

    public CameraRenderType RenderType
    {
        get => _renderType;
        set => _renderType = value;
    }

    /// <summary>Vertical field of view in degrees. Default 60.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f);
    }

    /// <summary>Distance of the near plane in world units. Default 0.3.</summary>
    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    /// <summary>Distance of the far plane in world units. Default 1000.</summary>
    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the view's height in world units when orthographic. Default 5.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Object layers the camera draws. Default all.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Layers of the volumes that affect this camera. Default all.</summary>
    public int VolumeLayerMask
    {
        get => _volumeLayerMask;
        set => _volumeLayerMask = value;
    }

    /// <summary>The pipeline's post-processing (and the features that ask for it) run for this camera. Off by default.</summary>
    public bool RenderPostProcessing
    {
        get => _renderPostProcessing;
        set => _renderPostProcessing = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Base cameras render in ascending depth; a later camera draws over an earlier one on the same target.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Where the camera's image goes; null for the window.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set => _targetTexture = value;
    }

    /// <summary>Overlay cameras drawn after this base camera, in list order, on its image.</summary>
    public List<Camera> CameraStack => _cameraStack;

    /// <summary>The camera tagged "MainCamera" that is active (the first one activated); null when none is.</summary>
    public static Camera? Main => RenderScene.Current.MainCamera;

    /// <summary>Active cameras, in activation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderScene.Current.Cameras;

    /// <summary>Width in pixels of what the camera renders into.</summary>
    public int PixelWidth => _targetTexture is { IsDestroyed: false } t ? t.Width : Math.Max(1, ScreenState.Width);

    public int PixelHeight => _targetTexture is { IsDestroyed: false } t ? t.Height : Math.Max(1, ScreenState.Height);

    /// <summary>Width over height: the target's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelWidth / (float)PixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to view space (no scale): the inverse of the camera's position and rotation.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>The projection from the field of view (or orthographic size), aspect and planes, unless one was set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (_orthographic
            ? Projection.Orthographic(-_orthographicSize * Aspect, _orthographicSize * Aspect, -_orthographicSize, _orthographicSize, _nearClipPlane, _farClipPlane)
            : Projection.Perspective(_fieldOfView, Aspect, _nearClipPlane, _farClipPlane));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>The projection for rendering into a texture or the window (see <see cref="Projection.ToGpu"/>).</summary>
    public static Matrix4x4 GpuProjection(Matrix4x4 projection, bool renderIntoTexture) => Projection.ToGpu(projection, renderIntoTexture);

    /// <summary>
    /// A point of the viewport (x and y from 0 at the bottom-left to 1 at the top-right) at z world units in front
    /// of the camera, in world space.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse))
            return Transform.Position;
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        var near = Unproject(new Vector4(x, y, -1f, 1f), inverse);
        var far = Unproject(new Vector4(x, y, 1f, 1f), inverse);
        // Along the view ray through the point to the plane at distance z.
        float t = MathF.Abs(far.Z - near.Z) < 1e-12f ? 0f : (viewport.Z - near.Z) / (far.Z - near.Z);
        var view = near + (far - near) * t;
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>A world point in viewport coordinates, with z its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>A world point in pixels of the camera's target (origin bottom-left), z its distance.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverseProjection)
    {
        var v = Vector4.Transform(clip, inverseProjection);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    private ScreenState ScreenState => EngineRuntime.Current.Screen;

    protected override void OnActivated() => RenderScene.Current.Add(this);

    protected override void OnDeactivated() => RenderScene.Current.Remove(this);
}
