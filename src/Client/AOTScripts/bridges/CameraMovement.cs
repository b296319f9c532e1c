using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scenes;

namespace Client.AOTScripts.bridges;

/// <summary>
/// Steers the camera object it sits on: right-button mouse look with a clamped pitch, wheel zoom, and each frame
/// the camera is placed on a sphere around the world origin, behind the origin along its own view direction.
/// Acts only while the application is playing.
/// </summary>
public sealed class CameraMovement : Component
{
    // Move
    public float moveSpeed = 10f;
    public float shiftMultiplier = 2f;
    public bool edgePan = true;
    public float edgeThreshold = 20f;

    // Rotate
    public float rotateSpeed = 100f;
    public float minVerticalAngle = -80f;
    public float maxVerticalAngle = 80f;

    // Zoom
    public float zoomSpeed = 30f;
    public float minZoom = 5f;
    public float maxZoom = 100f;

    private Vector3 _originalPosition;
    private Quaternion _originalRotation = Quaternion.Identity;
    private float _currentZoom;
    private Vector2 _rotation;

    protected override void OnStarted() => InitCameraState();

    protected override void OnFrame()
    {
        if (Application.IsPlaying)
            HandleRuntimeInput();
    }

    /// <summary>Restores the start pose; the pitch and yaw of the mouse look are kept.</summary>
    public void ResetCamera()
    {
        Transform.Position = _originalPosition;
        Transform.Rotation = _originalRotation;
        _currentZoom = 0f;
    }

    private void InitCameraState()
    {
        _originalPosition = Transform.Position;
        _originalRotation = Transform.Rotation;
        _currentZoom = 0f;
    }

    private void HandleRuntimeInput()
    {
        float deltaTime = Time.DeltaTime;

        // The moves run first; the placement below sets the position from the rotation and zoom alone.
        float speed = moveSpeed * (Input.GetKey(KeyCode.LeftShift) ? shiftMultiplier : 1f);
        var move = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
        Transform.Translate(move * speed * deltaTime, Space.Self);
        if (edgePan)
            HandleEdgePan(deltaTime);

        if (Input.GetMouseButton(1))
        {
            _rotation.X -= Input.GetAxis("Mouse Y") * rotateSpeed * deltaTime;
            _rotation.Y += Input.GetAxis("Mouse X") * rotateSpeed * deltaTime;
            _rotation.X = Clamp(_rotation.X, minVerticalAngle, maxVerticalAngle);
            Transform.Rotation = Euler.ToQuaternion(_rotation.X, _rotation.Y, 0f);
        }

        // No frame time: one wheel notch moves the same distance at any frame rate.
        _currentZoom -= Input.GetAxis("Mouse ScrollWheel") * zoomSpeed;
        _currentZoom = Clamp(_currentZoom, minZoom, maxZoom);

        Transform.Position = Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * -_currentZoom;
    }

    private void HandleEdgePan(float deltaTime)
    {
        var mouse = Input.MousePosition;
        var direction = Vector3.Zero;
        if (mouse.X >= Screen.Width - edgeThreshold)
            direction += Transform.Right;
        if (mouse.X <= edgeThreshold)
            direction -= Transform.Right;
        if (mouse.Y >= Screen.Height - edgeThreshold)
            direction += Transform.Forward;
        if (mouse.Y <= edgeThreshold)
            direction -= Transform.Forward;
        Transform.Translate(direction * moveSpeed * deltaTime, Space.World);
    }

    // The limits are scene settings: limits set the wrong way round must not throw every frame (Math.Clamp
    // does), so the upper limit simply wins.
    private static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    private void UpdateCulling()
    {
    }
}
