/*
 * Checks the arithmetic between local and world placement: parents that turn and scale, Euler
 * angles, own axes and reparenting. Objects are made without an engine, as transforms need none
 * for this. Positions that come out of rotations are compared by distance with a small tolerance,
 * since they carry rounding errors.
 */
using System.Numerics;

namespace Dashguard.Core.Tests.Scene;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_a_rotated_scaled_parent_and_can_be_set_back()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Euler.Z(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent.Transform, new Vector3(1, 0, 0));
        // Scale, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), turns to (0, 2, 0) and
        // moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), child.Transform.Position);
        // The way back: the offset from the parent is (-10, 0, 0), turned by -90 degrees it is (0,
        // 10, 0), and halved by the scale (0, 5, 0).
        Near(new Vector3(0, 5, 0), child.Transform.LocalPosition);
        Assert.Equal(90, child.Transform.EulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 0, -60)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 120)]
    public void Euler_angles_read_back_as_written_in_0_to_360(float x, float y, float z)
    {
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // Different angles can describe one rotation, so the angles read back are turned into a
        // quaternion and compared as a rotation.
        var back = Euler.ToQuaternion(t.EulerAngles);
        var q = t.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(back, q)) > 0.9999f, $"{t.EulerAngles} does not give back the rotation");
        var e = t.EulerAngles;
        Assert.InRange(e.Z, 0, 360);
        // For a turn about Z alone the angle itself must match after wrapping, such as -60 read
        // back as 300.
        if (x == 0 && y == 0) Assert.Equal(Euler.Wrap(z), e.Z, 3);
    }

    [Fact]
    public void Own_axes_turn_with_rotation_but_not_with_mirroring()
    {
        var t = new GameObject().Transform;
        t.LocalRotation = Euler.Z(90);
        t.LocalScale = new Vector3(-1, 1, 1);
        Near(new Vector3(0, 1, 0), t.Right);
        Near(new Vector3(-1, 0, 0), t.Up);
        Near(new Vector3(0, -1, 0), t.Left);
        // Moves along the turned right axis, (0, 1, 0), by 2 units; the mirrored scale does not
        // flip the direction.
        t.Translate(2, 0);
        Near(new Vector3(0, 2, 0), t.Position);
        Assert.Equal(new Vector3(-1, 1, 1), t.LossyScale);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        var a = new GameObject("a"); a.Transform.Position = new Vector3(3, 4, 0); a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new GameObject("b"); b.Transform.Position = new Vector3(5, 5, 0);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(5, 5, 0), b.Transform.Position);
        // (5, 5) less the parent's (3, 4) is (2, 1), and divided by the scale of 2 it is (1, 0.5).
        Near(new Vector3(1, 0.5f, 0), b.Transform.LocalPosition);
        // The object is already the parent of b, so this would close a loop in the hierarchy and
        // has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
