/*
 * Fixes the conventions for position and rotation that other code builds on: yaw turns +z towards
 * +x and positive pitch points down. The tests set poses on transforms in a fresh engine and
 * compare world positions and directions within a small tolerance. They also cover how children
 * follow, keep or change their pose when reparented, and how a parent's movement shows in a
 * child's version number.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because rotations go through trigonometry and rarely give exact
    /// components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // clockwise seen from above: forward turns to +x
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // positive pitch tips the nose down
    public void Euler_angles_turn_forward_as_the_world_convention_says(float x, float y, float z, float fx, float fy, float fz)
    {
        var engine = TestEngine.Create();
        var t = engine.CreateObject("a").Transform;
        t.EulerDegrees = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 45f, 5f)]
    public void Euler_angles_read_back(float x, float y, float z)
    {
        Vector3 e = Angles.ToEuler(Angles.FromEuler(x, y, z));
        Quaternion a = Angles.FromEuler(x, y, z);
        Quaternion b = Angles.FromEuler(e);
        // Compares the two rotations, not the angles, since different triples can describe one
        // rotation: a yaw of 270 equals a yaw of -90.
        Assert.True(Angles.AngleBetween(a, b) < 0.01f, $"{e}");
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_asked()
    {
        var engine = TestEngine.Create();
        var parent = engine.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerDegrees = new Vector3(0, 90, 0);
        var child = engine.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);

        // A yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and the parent at x = 10
        // brings it to 12. ToLocalPoint must undo both steps.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 2), parent.ToLocalPoint(child.Position));

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        child.SetParent(null, keepWorldPose: true);
        Near(new Vector3(2, 5, 0), child.Position);
        var other = engine.CreateObject("o").Transform;
        other.Position = new Vector3(100, 0, 0);
        child.SetParent(other, keepWorldPose: false);
        // Detaching with the world pose kept left the local position at (2, 5, 0). Without keeping
        // the pose, that local value is reused under the new parent, so x becomes 100 + 2.
        Near(new Vector3(102, 5, 0), child.Position);
    }

    [Fact]
    public void A_moving_parent_changes_the_version_of_its_children()
    {
        var engine = TestEngine.Create();
        var parent = engine.CreateObject("p").Transform;
        var child = engine.CreateObject("c", parent).Transform;
        int before = child.Version;
        parent.Position = new Vector3(1, 2, 3);
        parent.Position = new Vector3(2, 2, 3);
        // The parent moves twice, to different positions, and the child must register both. Code
        // that caches by version would otherwise miss a move made through the parent.
        Assert.True(child.Version >= before + 2);
    }

    [Fact]
    public void Looking_at_a_point_turns_forward_towards_it()
    {
        var engine = TestEngine.Create();
        var t = engine.CreateObject("a").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target lies 10 units along -z, a half turn about the vertical axis, so right flips
        // to -x while up is unchanged.
        t.LookAt(new Vector3(1, 1, -9));
        Near(-Vector3.UnitZ, t.Forward);
        Near(WorldAxes.Up, t.Up);
        Near(-Vector3.UnitX, t.Right);
    }

    [Fact]
    public void A_parent_cannot_go_under_its_own_child()
    {
        var engine = TestEngine.Create();
        var parent = engine.CreateObject("p").Transform;
        var child = engine.CreateObject("c", parent).Transform;
        // Allowing this would close a loop in the hierarchy, and a walk up the parents would never
        // end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
