using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Pictures of the HUD painted in code: the navigation arrow and the objective marker of the
/// minimap, each with a dark rim so that it stands out over any background.
/// </summary>
public static class HudPictures
{
    /// <summary>
    /// An arrow pointing up: a broad head with a sharp tip and a short shaft, filled with
    /// <paramref name="fill"/> and rimmed in dark. The tip is at the top centre of the picture.
    /// </summary>
    public static EngineTexture Arrow(int size, Color fill)
    {
        var texture = new EngineTexture(size, size, name: "navigation arrow");
        float rim = FloatMath.Max(2f, size / 18f) / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                float d = ArrowDistance(p);
                Color c = d <= 0f ? fill : d <= rim ? new Color(0.02f, 0.06f, 0.04f, 0.95f) : new Color(0f, 0f, 0f, 0f);
                Set(texture, x, y, c);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>A ring with a dot in its middle, rimmed in dark: the objective on the minimap.</summary>
    public static EngineTexture Target(int size, Color fill)
    {
        var texture = new EngineTexture(size, size, name: "objective marker");
        float c0 = size / 2f;
        float rim = FloatMath.Max(1.5f, size / 16f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c0));
                float outer = c0 - rim;
                bool ring = r <= outer && r >= outer * 0.62f;
                bool dot = r <= outer * 0.3f;
                bool edge = !ring && !dot && (r <= outer + rim && r >= outer * 0.62f - rim || r <= outer * 0.3f + rim);
                Set(texture, x, y, ring || dot ? fill : edge ? new Color(0.05f, 0.03f, 0f, 0.95f) : new Color(0f, 0f, 0f, 0f));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>Distance outside the arrow's outline (negative inside), in fractions of the picture.</summary>
    private static float ArrowDistance(Vector2 p)
    {
        // Head: a triangle with its tip at (0.5, 0.06) and its base from (0.1, 0.58) to (0.9, 0.58).
        var tip = new Vector2(0.5f, 0.06f);
        var left = new Vector2(0.1f, 0.58f);
        var right = new Vector2(0.9f, 0.58f);
        float head = FloatMath.Max(FloatMath.Max(Side(p, tip, right), Side(p, right, left)), Side(p, left, tip));
        // Shaft: a bar under the head.
        float sx = FloatMath.Abs(p.X - 0.5f) - 0.15f;
        float sy = FloatMath.Max(0.5f - p.Y, p.Y - 0.94f);
        float shaft = FloatMath.Max(sx, sy);
        return FloatMath.Min(head, shaft);
    }

    /// <summary>Signed distance of <paramref name="p"/> from the edge a→b, positive on the outer side (the shape is clockwise on screen).</summary>
    private static float Side(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 e = Vector2.Normalize(b - a);
        Vector2 outward = new(e.Y, -e.X);
        return Vector2.Dot(p - a, outward);
    }

    private static void Set(EngineTexture t, int x, int y, Color c) =>
        t.SetPixel(x, y, (byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));
}
