using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// The one place where the game's world (left-handed: x right, y up, z forward) meets the
/// OpenGL frame raylib draws in (right-handed: x right, y up, a camera looking along -z). The
/// mapping negates z: a mirror, so a scene seen through a mirrored camera looks exactly as in the
/// game's world, with +x on the right of a camera looking along +z. Because a mirror also turns
/// clockwise triangles (the world's front faces) into counter-clockwise ones (OpenGL's front
/// faces), meshes keep their index order.
/// </summary>
/// <remarks>Matrices here use System.Numerics row vectors; <see cref="ForRaylib"/> gives the
/// column-vector layout raylib's matrix structure expects.</remarks>
internal static class RaylibSpace
{
    /// <summary>A world point or direction in raylib's frame.</summary>
    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A raylib point or direction back in the world's frame.</summary>
    public static Vector3 ToWorld(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>
    /// A world local-to-world matrix as a matrix of raylib's frame for a mesh converted with
    /// <see cref="ToRaylib"/>: mirror, transform, mirror (S·M·S, which flips the signs of the
    /// entries that mix z with x or y).
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (world frame).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Vector3 eye = ToRaylib(position);
        Vector3 forward = ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation));
        Vector3 up = ToRaylib(Vector3.Transform(WorldAxes.Up, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>An OpenGL perspective projection (depth from -1 at the near plane to 1 at the far plane).</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / FloatMath.Tan(Math.Clamp(fovDegrees, 1f, 179f) * 0.5f * FloatMath.PI / 180f);
        near = FloatMath.Max(near, 1e-4f);
        far = FloatMath.Max(far, near * 1.001f);
        return new Matrix4x4(
            f / FloatMath.Max(aspect, 1e-4f), 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>A row-vector matrix in the layout raylib's matrix structure holds (its transpose).</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="width"/> x <paramref name="height"/>
    /// pixels (origin top-left), through the same view and projection the renderer uses; null
    /// when the point is behind the camera.
    /// </summary>
    public static Vector2? ToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        Vector4 clip = Vector4.Transform(new Vector4(ToRaylib(world), 1f), view * projection);
        if (clip.W <= 1e-6f)
        {
            return null;
        }

        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }
}
