/*
 * Wraps System.Math for float callers. Abs, Min, Max and Sign use its float overloads, while the
 * rest compute in double and round to float on return. Nothing here keeps state.
 */
using System.Runtime.CompilerServices;

namespace MotoPatrol.Engine;

/// <summary>
/// Single-precision maths for game code: the usual functions on floats, so positions, angles and
/// timings stay in floats without casts at every call.
/// </summary>
public static class FloatMath
{
    public const float PI = 3.14159265358979323846f;

    /// <summary>A full turn in radians (2π).</summary>
    public const float Tau = 6.28318530717958647692f;

    public const float E = 2.71828182845904523536f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Abs(float x) => Math.Abs(x);

    /// <summary>
    /// NaN in either argument gives NaN, here and in Max.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Min(float a, float b) => Math.Min(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Max(float a, float b) => Math.Max(a, b);

    /// <summary>
    /// Returns -1, 0 or 1, and throws ArithmeticException for NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Sign(float x) => Math.Sign(x);

    public static float Sqrt(float x) => (float)Math.Sqrt(x);

    /// <summary>
    /// Takes negative input: Cbrt(-8) is -2, where Pow with a fractional exponent gives NaN.
    /// </summary>
    public static float Cbrt(float x) => (float)Math.Cbrt(x);

    public static float Pow(float x, float y) => (float)Math.Pow(x, y);

    public static float Exp(float x) => (float)Math.Exp(x);

    public static float Sin(float x) => (float)Math.Sin(x);

    public static float Cos(float x) => (float)Math.Cos(x);

    public static float Tan(float x) => (float)Math.Tan(x);

    public static float Asin(float x) => (float)Math.Asin(x);

    /// <summary>
    /// Input outside -1 to 1 gives NaN, so clamp a dot product that rounding may have pushed past
    /// 1.
    /// </summary>
    public static float Acos(float x) => (float)Math.Acos(x);

    public static float Atan(float x) => (float)Math.Atan(x);

    /// <summary>
    /// Takes y first and uses both signs to pick the quadrant: Atan2(1, -1) is about 2.356 (135
    /// degrees).
    /// </summary>
    public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);

    public static float Tanh(float x) => (float)Math.Tanh(x);

    public static (float Sin, float Cos) SinCos(float x) => ((float)Math.Sin(x), (float)Math.Cos(x));

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static float Round(float x) => (float)Math.Round(x);

    public static float Round(float x, int digits) => (float)Math.Round(x, digits);

    public static float Round(float x, MidpointRounding mode) => (float)Math.Round(x, mode);

    public static float Floor(float x) => (float)Math.Floor(x);

    public static float Ceiling(float x) => (float)Math.Ceiling(x);
}
