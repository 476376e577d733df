using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace MotoPatrol.Engine;

/// <summary>
/// The one place where the physics library's math types meet System.Numerics. Both use the same
/// handedness and the same quaternion layout, so every conversion is a plain copy.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix of a rotation, in the library's column-vector convention.</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>A diagonal symmetric matrix.</summary>
    public static JSymmetricMatrix Diagonal(float x, float y, float z) => new(x, 0f, 0f, y, 0f, z);
}
