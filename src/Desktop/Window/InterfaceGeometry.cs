using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Desktop.Window;

/// <summary>A corner of what the interface draws: window position in pixels and texture coordinates (0,0 top-left).</summary>
internal readonly record struct InterfaceVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Turns a rectangle-like interface draw command (panel, image, raw image) into the triangle fan
/// the window draws: the part that the fill leaves visible, turned about the pivot and mapped from
/// reference coordinates to window pixels. Triangles are (0, i, i + 1) for i = 1 .. count - 2.
/// Pure arithmetic, so it is tested without a window.
/// </summary>
internal static class InterfaceGeometry
{
    /// <summary>Room a fan can need: centre, start, four corners, end.</summary>
    public const int MaxVertices = 8;

    /// <summary>
    /// Writes the fan for <paramref name="command"/> into <paramref name="into"/> (at least
    /// <see cref="MaxVertices"/> long) and returns the number of vertices; 0 when nothing shows.
    /// <paramref name="scale"/> and <paramref name="offset"/> are the interface's reference-to-window
    /// mapping (<see cref="UiSystem.Scale"/>, <see cref="UiSystem.Offset"/>).
    /// </summary>
    public static int Build(in UiDrawCommand command, float scale, Vector2 offset, Span<InterfaceVertex> into)
    {
        RectF r = command.Rect;
        if (r.Width <= 0f || r.Height <= 0f || into.Length < MaxVertices)
        {
            return 0;
        }

        float amount = command.FillMethod == UiFillMethod.None ? 1f : Math.Clamp(command.FillAmount, 0f, 1f);
        if (amount <= 0f)
        {
            return 0;
        }

        // Work in fractions of the rectangle (0,0 top-left, 1,1 bottom-right) first.
        Span<Vector2> local = stackalloc Vector2[MaxVertices];
        int n;
        switch (command.FillMethod)
        {
            case UiFillMethod.Horizontal:
                n = Box(local, command.FillOrigin == 1 ? 1f - amount : 0f, 0f, command.FillOrigin == 1 ? 1f : amount, 1f);
                break;
            case UiFillMethod.Vertical:
                n = Box(local, 0f, command.FillOrigin == 1 ? 0f : 1f - amount, 1f, command.FillOrigin == 1 ? amount : 1f);
                break;
            case UiFillMethod.Radial360 when amount < 1f:
                n = Pie(local, r.Width, r.Height, command.FillOrigin, command.FillClockwise, amount);
                break;
            default:
                n = Box(local, 0f, 0f, 1f, 1f);
                break;
        }

        if (CoversReference(command))
        {
            // A shade or cover over the whole interface dims the whole window, bars included,
            // whatever the window's shape: stretch it from the window's corner to its far corner.
            Vector2 window = CanvasScaling.ReferenceSize * scale + 2f * offset;
            for (int i = 0; i < n; i++)
            {
                into[i] = new InterfaceVertex(local[i] * window, local[i]);
            }

            return n;
        }

        Vector2 pivot = r.PointAt(command.Pivot);
        float angle = command.RotationDegrees * FloatMath.PI / 180f;
        float cos = FloatMath.Cos(angle);
        float sin = FloatMath.Sin(angle);
        RectF uv = command.Kind == UiDrawKind.RawImage ? command.Uv : new RectF(0f, 0f, 1f, 1f);
        for (int i = 0; i < n; i++)
        {
            Vector2 f = local[i];
            Vector2 d = r.PointAt(f) - pivot;

            // Clockwise on screen with y down.
            Vector2 p = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            into[i] = new InterfaceVertex(p * scale + offset, new Vector2(uv.X + f.X * uv.Width, uv.Y + f.Y * uv.Height));
        }

        return n;
    }

    /// <summary>Whether a command is an unturned, untextured rectangle over the whole reference area.</summary>
    private static bool CoversReference(in UiDrawCommand command)
    {
        RectF r = command.Rect;
        return command.Kind is UiDrawKind.Rect or UiDrawKind.Image && command.Texture is null
            && command.FillMethod == UiFillMethod.None && command.RotationDegrees == 0f
            && r.X <= 0.5f && r.Y <= 0.5f
            && r.X + r.Width >= CanvasScaling.ReferenceWidth - 0.5f && r.Y + r.Height >= CanvasScaling.ReferenceHeight - 0.5f;
    }

    private static int Box(Span<Vector2> into, float x0, float y0, float x1, float y1)
    {
        into[0] = new Vector2(x0, y0);
        into[1] = new Vector2(x1, y0);
        into[2] = new Vector2(x1, y1);
        into[3] = new Vector2(x0, y1);
        return 4;
    }

    /// <summary>
    /// A pie of the rectangle around its centre: <paramref name="amount"/> of a full turn from the
    /// side that <paramref name="origin"/> names (0 bottom, 1 right, 2 top, 3 left), with the rim on
    /// the rectangle's edges so that a full turn covers the whole rectangle.
    /// </summary>
    private static int Pie(Span<Vector2> into, float width, float height, int origin, bool clockwise, float amount)
    {
        // Angles in pixel space, measured clockwise on screen from +x (y down): right 0, bottom 90.
        float start = (origin & 3) switch
        {
            0 => 90f,
            1 => 0f,
            2 => 270f,
            _ => 180f,
        };
        float sweep = 360f * amount;
        float sign = clockwise ? 1f : -1f;
        float hw = width * 0.5f;
        float hh = height * 0.5f;

        int n = 0;
        into[n++] = new Vector2(0.5f, 0.5f);
        into[n++] = EdgePoint(start, hw, hh);

        // Corners passed on the way, in the order the sweep meets them.
        float cornerAngle = FloatMath.Atan2(hh, hw) * 180f / FloatMath.PI;
        Span<float> corners = [cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle];
        Span<float> along = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            along[i] = Wrap360((corners[i] - start) * sign);
        }

        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
            {
                if (along[i] > 0f && along[i] < sweep && (best < 0 || along[i] < along[best]))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                break;
            }

            into[n++] = EdgePoint(corners[best], hw, hh);
            along[best] = -1f;
        }

        into[n++] = EdgePoint(start + sign * sweep, hw, hh);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the rectangle, as fractions of it.</summary>
    private static Vector2 EdgePoint(float degrees, float hw, float hh)
    {
        float a = degrees * FloatMath.PI / 180f;
        float dx = FloatMath.Cos(a);
        float dy = FloatMath.Sin(a);
        float tx = FloatMath.Abs(dx) > 1e-6f ? hw / FloatMath.Abs(dx) : float.PositiveInfinity;
        float ty = FloatMath.Abs(dy) > 1e-6f ? hh / FloatMath.Abs(dy) : float.PositiveInfinity;
        float t = FloatMath.Min(tx, ty);
        return new Vector2(0.5f + dx * t / (2f * hw), 0.5f + dy * t / (2f * hh));
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }
}
