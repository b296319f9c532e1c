/*
 * Pins down the coordinate conventions of transforms: which way positive angles turn, the order in
 * which they combine, and how local and world poses relate under a parent. Expected vectors are
 * worked out by hand for quarter turns. Tests that use a GameObject create a HeadlessHost first;
 * the pure Euler tests need none.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, since quarter turns through floating-point trigonometry seldom give
    /// exact zeros and ones.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// One row for no rotation and one per axis, so a flipped sign on a single axis shows up in its
    /// own row.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Conventions => new()
    {
        // euler (pitch, yaw, roll) -> forward, right, up
        { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, 1, 0) },
        { new(0, 90, 0), new(1, 0, 0), new(0, 0, -1), new(0, 1, 0) },   // yaw right
        { new(90, 0, 0), new(0, -1, 0), new(1, 0, 0), new(0, 0, 1) },   // pitch down
        { new(0, 0, 90), new(0, 0, 1), new(0, 1, 0), new(-1, 0, 0) },   // roll left
    };

    [Theory]
    [MemberData(nameof(Conventions))]
    public void EulerAnglesFollowTheLeftHandedZForwardConvention(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
        Near(right, t.Right);
        Near(up, t.Up);
    }

    [Theory]
    [InlineData(30, 45, 0)]
    [InlineData(-80, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 359, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The comparison is between rotations, not angles, because different angle triples can
        // describe one orientation; -80 and 200 need not come back as the same numbers.
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // A quaternion and its negation are the same rotation, so the absolute dot product is near
        // 1 for equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Euler.FromQuaternion(q)}");
    }

    [Fact]
    public void RotationOrderIsRollThenPitchThenYaw()
    {
        var combined = Euler.ToQuaternion(30, 60, 45);
        // In a System.Numerics product the right-hand factor applies first, so this reads from
        // right to left: roll 45, pitch 30, then yaw 60.
        var stepwise = Euler.ToQuaternion(0, 60, 0) * Euler.ToQuaternion(30, 0, 0) * Euler.ToQuaternion(0, 0, 45);
        Assert.True(MathF.Abs(Quaternion.Dot(combined, stepwise)) > 0.99999f);
    }

    [Fact]
    public void TranslateInSelfOrWorldSpace()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        // The default space is the object's own: yaw 90 points local +Z along world +X, so 2
        // forward becomes x = 2.
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        // World space ignores that yaw, so the same vector now adds 2 to z.
        Near(new Vector3(2, 0, 2), t.Position);
    }

    [Fact]
    public void ParentingKeepsTheWorldPoseUnlessAskedNotTo()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").Transform;
        child.Position = new Vector3(5, 0, 2);

        child.SetParent(parent);
        Near(new Vector3(5, 0, 2), child.Position);
        // The child is 2 along world +Z from the parent. The parent's right axis is (0, 0, -1),
        // giving -2 on local x, and its scale of 2 halves that to -1.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);

        var other = new GameObject("O").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, worldPositionStays: false);
        // Here the local pose is kept: (0, 0, 1) scales to (0, 0, 2), turns to (2, 0, 0), and the
        // parent's x of 5 makes 7.
        Near(new Vector3(7, 0, 0), other.Position);
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(other, parent.Find("O"));
        // A parented object stops being listed as a scene root.
        Assert.DoesNotContain(other.GameObject, SceneManager.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.SetParent(a);
        // The chain is already a over b, so this call would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
