/*
 * Guards the conversion between the engine's space and the renderer's, where a wrong sign would
 * mirror the picture. The tests project known points through RaylibSpace's view, projection and
 * screen steps, then compare the results with the expected half of the screen, with the engine's
 * own Camera, and with matrices converted on their own.
 */
using System.Numerics;
using MotoPatrol.Desktop.Window;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Desktop;

public class HandednessTests
{
    /// <summary>
    /// Uses a 1280 by 720 screen, so the centre is (640, 360). The point must lie in front of the
    /// camera, since ToScreen gives null for one behind it.
    /// </summary>
    private static Vector2 Project(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 point)
    {
        Matrix4x4 view = RaylibSpace.View(cameraPosition, cameraRotation);
        Matrix4x4 projection = RaylibSpace.Projection(60f, 1280f / 720f, 0.3f, 1000f);
        Vector2? screen = RaylibSpace.ToScreen(point, view, projection, 1280, 720);
        Assert.NotNull(screen);
        return screen.Value;
    }

    [Theory]
    [InlineData(0f, 2f, 0f, 10f, true)]
    [InlineData(0f, -2f, 0f, 10f, false)]
    [InlineData(90f, 0f, 0f, -2f, true)]
    [InlineData(90f, 0f, 0f, 2f, false)]
    [InlineData(180f, -2f, 0f, -10f, true)]
    public void A_point_on_the_cameras_right_lands_on_the_right_half(float yaw, float x, float y, float z, bool right)
    {
        // Yaw 90 looks along +x; its right is then -z (clockwise turn seen from above).
        Vector3 camera = Vector3.Zero;
        Quaternion rotation = Angles.FromEuler(0f, yaw, 0f);
        // The yaw 90 rows vary only z, and their x is replaced by 10 to put the point ahead. With
        // z = -2 the point is on the right.
        Vector3 point = yaw == 90f ? new Vector3(10f, y, z) : new Vector3(x, y, z);

        Vector2 p = Project(camera, rotation, point);

        Assert.Equal(right, p.X > 640f);
        // Repeats the check in engine space without the projection, so a wrong expectation in a
        // row fails here too.
        Assert.Equal(right, Vector3.Dot(point - camera, Vector3.Transform(Vector3.UnitX, rotation)) > 0f);
    }

    [Fact]
    public void Up_is_up_and_the_centre_is_the_centre()
    {
        Vector2 above = Project(Vector3.Zero, Quaternion.Identity, new Vector3(0f, 3f, 10f));
        Vector2 ahead = Project(Vector3.Zero, Quaternion.Identity, new Vector3(0f, 0f, 10f));
        // Screen y grows downwards, so a higher point has a smaller y.
        Assert.True(above.Y < 360f);
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Null(RaylibSpace.ToScreen(new Vector3(0f, 0f, -10f), RaylibSpace.View(Vector3.Zero, Quaternion.Identity),
            RaylibSpace.Projection(60f, 1.6f, 0.3f, 1000f), 1280, 720));
    }

    [Fact]
    public void Renderer_projection_agrees_with_the_engine_camera()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        var camera = engine.CreateObject("cam").Add<Camera>();
        camera.Transform.Position = new Vector3(3f, 2f, -5f);
        // Pitch and yaw together with an off-centre position bring out sign errors that a camera
        // along one axis could hide.
        camera.Transform.Rotation = Angles.FromEuler(15f, 35f, 0f);
        var point = new Vector3(8f, 1f, 12f);

        Vector3 viewport = camera.ToViewportPoint(point);
        Matrix4x4 view = RaylibSpace.View(camera.Transform.Position, camera.Transform.Rotation);
        Matrix4x4 projection = RaylibSpace.Projection(camera.FieldOfView, 1280f / 720f, camera.Near, camera.Far);
        Vector2 screen = RaylibSpace.ToScreen(point, view, projection, 1280, 720)!.Value;

        Assert.Equal(viewport.X * 1280f, screen.X, 1);
        // Viewport y runs up from the bottom and screen y down from the top, hence the 1 - y.
        Assert.Equal((1f - viewport.Y) * 720f, screen.Y, 1);
    }

    [Fact]
    public void Model_matrices_carry_meshes_the_same_way_as_points()
    {
        Matrix4x4 world = Matrix4x4.CreateScale(2f, 1f, 3f) *
                          Matrix4x4.CreateFromQuaternion(Angles.FromEuler(10f, 40f, 5f)) *
                          Matrix4x4.CreateTranslation(4f, 5f, 6f);
        var local = new Vector3(0.5f, -0.25f, 0.5f);

        // Moving a point and then converting it must equal converting both and then moving it. The
        // uneven scale and three-axis turn keep a wrongly flipped axis from cancelling out.
        Vector3 expected = RaylibSpace.ToRaylib(Vector3.Transform(local, world));
        Vector3 actual = Vector3.Transform(RaylibSpace.ToRaylib(local), RaylibSpace.ToRaylib(world));

        Assert.True(Vector3.Distance(expected, actual) < 1e-4f);
    }
}
