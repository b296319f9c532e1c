/*
 * Drives a CameraMovement component through a headless host with scripted mouse, wheel and key
 * input, and checks the pose it ends up in. Start builds the scene and hands back the host, the
 * input and the camera. Each test then alternates input calls with RunFrame, since the camera
 * reacts to input only when a frame runs. AssertOnSphere is the shared check: the camera must
 * stand at a given distance from the origin and look towards it.
 */
using System.Numerics;
using Client.AOTScripts.bridges;
using Engine.App;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.bridges;

public sealed class CameraMovementTests
{
    /// <summary>
    /// Pitch 30, yaw 45, in degrees. It differs from the identity, so a test can tell a kept start
    /// rotation from a look that began at zero.
    /// </summary>
    private static readonly Quaternion s_start = Euler.ToQuaternion(30f, 45f, 0f);

    /// <summary>
    /// The caller owns the returned host and has to dispose it. IsPlaying is set before the
    /// component exists, so its very first frame already sees the chosen mode.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Input, CameraMovement Camera) Start(bool playing = true)
    {
        var host = new HeadlessHost();
        host.Runtime.App.IsPlaying = playing;
        var input = new ScriptedInputSource();
        InputState.Of(host.Runtime).Source = input;
        // Away from the screen edges, so edge moves stay out of the way.
        input.MovePointer(new Vector2(640, 360));
        var go = new GameObject("Main Camera");
        // About 42 units from the origin, so a camera that was never placed cannot pass a check
        // for distance 5.
        go.Transform.Position = new Vector3(3, 40, -12);
        go.Transform.Rotation = s_start;
        return (host, input, go.AddComponent<CameraMovement>());
    }

    /// <summary>
    /// The expected position is the forward axis turned by the rotation and scaled by the negative
    /// distance: identity and 5 give (0, 0, -5).
    /// </summary>
    private static void AssertOnSphere(CameraMovement camera, float distance, Quaternion rotation)
    {
        var expected = Vector3.Transform(Vector3.UnitZ, rotation) * -distance;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"at {camera.Transform.Position}, expected {expected}");
        // A quaternion and its negation are the same rotation, hence the absolute value. The bound
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, camera.Transform.Rotation)) > 0.99999f, "the rotation changed");
    }

    [Fact]
    public void TheFirstPlayingFramePutsTheCameraAtMinZoomKeepingItsStartRotation()
    {
        var (host, _, camera) = Start();
        using var _ = host;
        host.RunFrame();
        AssertOnSphere(camera, 5f, s_start);
        Assert.Equal(5f, camera.Transform.Position.Length(), 3);
    }

    [Fact]
    public void MovingTheMouseWithoutTheRightButtonDoesNotTurn()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        host.RunFrame();
        input.MovePointerBy(new Vector2(200, 100));
        host.RunFrame();
        AssertOnSphere(camera, 5f, s_start);
    }

    [Fact]
    public void TheFirstLookStartsFromPitchAndYawZero()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        host.RunFrame();
        input.PressMouse(1);
        host.RunFrame();
        // Right button held, no movement: the view faces the forward axis at once.
        AssertOnSphere(camera, 5f, Quaternion.Identity);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5), camera.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void LookTurnsByAxisTimesSpeedTimesFrameTimeAndClampsThePitchOnly()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        host.RunFrame();
        input.PressMouse(1);
        host.RunFrame();
        // 60 px right = axis 6: 6 × 100 × 1/60 = 10 degrees of yaw. 30 px up = axis 3: pitch −5.
        input.MovePointerBy(new Vector2(60, 30));
        host.RunFrame();
        AssertOnSphere(camera, 5f, Euler.ToQuaternion(-5f, 10f, 0f));
        for (int i = 0; i < 40; i++)
        {
            // Each frame adds 100 degrees to both angles (axis 60 × 100 × 1/60), so the pitch goes
            // from -5 to 95 and is cut to 80 in the first round.
            input.MovePointerBy(new Vector2(600, -600));
            host.RunFrame();
        }
        // Pitch stops at 80; yaw went 10 + 40 × 100 = 4010 degrees, unwrapped.
        AssertOnSphere(camera, 5f, Euler.ToQuaternion(80f, 4010f, 0f));
        for (int i = 0; i < 40; i++)
        {
            // Upwards, the pitch goes 80, -20, then -120 cut to -80 in the second round; the yaw
            // gets no input and stays.
            input.MovePointerBy(new Vector2(0, 600));
            host.RunFrame();
        }
        AssertOnSphere(camera, 5f, Euler.ToQuaternion(-80f, 4010f, 0f));
    }

    [Fact]
    public void TheWheelZoomsWithoutFrameTimeBetweenMinAndMax()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        host.RunFrame();
        // From 5 to 20. Had frame time been applied, the same scroll would have moved the camera
        // by only 0.25 units.
        input.Scroll(-5);  // backward: +0.5 × 30 = 15 units out
        host.RunFrame();
        AssertOnSphere(camera, 20f, s_start);
        input.Scroll(2);   // forward: 6 units in
        host.RunFrame();
        AssertOnSphere(camera, 14f, s_start);
        // 300 units in either direction overshoots the range, so this scroll and the next one land
        // exactly on the limits 5 and 100.
        input.Scroll(100);
        host.RunFrame();
        AssertOnSphere(camera, 5f, s_start);
        input.Scroll(-100);
        host.RunFrame();
        AssertOnSphere(camera, 100f, s_start);
    }

    [Fact]
    public void ResetRestoresTheStartPoseAndTheNextFrameIsAtMinZoom()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        host.RunFrame();
        input.Scroll(-10);
        input.PressMouse(1);
        host.RunFrame();
        // Released so that the frame after the reset does not turn the view again and hide the
        // restored rotation.
        input.ReleaseMouse(1);
        host.RunFrame();
        camera.ResetCamera();
        // Checked before the next frame, which moves the camera back onto the sphere.
        Assert.Equal(new Vector3(3, 40, -12), camera.Transform.Position);
        host.RunFrame();
        AssertOnSphere(camera, 5f, s_start);
        // The look keeps the pitch and yaw it had (0, 0), not the start rotation.
        input.PressMouse(1);
        host.RunFrame();
        AssertOnSphere(camera, 5f, Quaternion.Identity);
    }

    [Fact]
    public void KeyboardAndEdgeMovesLeaveNoTraceAfterThePlacement()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        input.Press(KeyCode.W);
        input.Press(KeyCode.LeftShift);
        input.MovePointer(new Vector2(0, 0));
        host.RunFrames(3);
        AssertOnSphere(camera, 5f, s_start);
    }

    [Fact]
    public void LimitsSetTheWrongWayRoundKeepTheCameraWorkingAtTheUpperLimit()
    {
        var (host, input, camera) = Start();
        using var _ = host;
        using var log = new LogRecorder(host.Runtime.Log);
        // The results, 10 and -20, match raising a value to the minimum first and cutting it to
        // the maximum last: zoom 5 to 50 to 10, pitch 0 to 20 to -20.
        camera.minZoom = 50f;
        camera.maxZoom = 10f;
        camera.minVerticalAngle = 20f;
        camera.maxVerticalAngle = -20f;
        input.PressMouse(1);
        host.RunFrames(3);

        Assert.Empty(log.Failures);
        AssertOnSphere(camera, 10f, Euler.ToQuaternion(-20f, 0f, 0f));
    }

    [Fact]
    public void WhileNotPlayingNothingMoves()
    {
        var (host, input, camera) = Start(playing: false);
        using var _ = host;
        input.PressMouse(1);
        input.Scroll(3);
        host.RunFrames(3);
        Assert.Equal(new Vector3(3, 40, -12), camera.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(s_start, camera.Transform.Rotation)) > 0.99999f);
    }
}
