using MotoPatrol.Engine;

namespace MotoPatrol.Desktop;

/// <summary>
/// Paints the game's icon: a rounded tile of night-blue sky over a road that runs to the horizon,
/// with a police light bar (blue and red, glowing) above it. The window shows it, and the icon
/// shipped for the Linux desktops (<see cref="ShippedPath"/>) is this painting at
/// <see cref="Size"/> pixels.
/// </summary>
public static class GameIcon
{
    /// <summary>Side of the shipped icon and of the window's icon, pixels.</summary>
    public const int Size = 256;

    /// <summary>Where the icon and the desktop entry sit in the program folder, as a desktop's shared data folder lays them out.</summary>
    public static readonly string ShippedPath = Path.Combine("share", "icons", "hicolor", "256x256", "apps", "motopatrol.png");

    /// <summary>Where the shipped icon is kept in the source folder of the program (the build lays it out at <see cref="ShippedPath"/>).</summary>
    public static readonly string SourcePath = Path.Combine("assets", "desktop", "motopatrol.png");

    /// <summary>The desktop entry in the program folder.</summary>
    public static readonly string DesktopEntryPath = Path.Combine("share", "applications", "motopatrol.desktop");

    // Samples per pixel side: edges are smoothed by the share of samples inside a shape.
    private const int Samples = 4;

    /// <summary>The icon at <paramref name="size"/> pixels a side (RGBA, straight alpha).</summary>
    public static EngineTexture Paint(int size = Size)
    {
        var t = new EngineTexture(size, size, name: "game icon");
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The sample in units of the icon's side, 0 to 1.
                        float u = (x + (sx + 0.5f) / Samples) / s;
                        float v = (y + (sy + 0.5f) / Samples) / s;
                        if (!InTile(u, v))
                        {
                            continue;
                        }

                        (float cr, float cg, float cb) = Sample(u, v);
                        r += cr;
                        g += cg;
                        b += cb;
                        a += 1f;
                    }
                }

                if (a <= 0f)
                {
                    t.SetPixel(x, y, 0, 0, 0, 0);
                    continue;
                }

                t.SetPixel(x, y, Byte(r / a), Byte(g / a), Byte(b / a), Byte(a / (Samples * Samples)));
            }
        }

        t.MarkChanged();
        return t;
    }

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] EncodePng(EngineTexture icon) => PngWriter.Encode(icon.Width, icon.Height, icon.Pixels);

    private static byte Byte(float value) => (byte)Math.Clamp((int)FloatMath.Round(value * 255f), 0, 255);

    /// <summary>Whether a point lies on the rounded tile (a margin of 4 % and corners of 18 %).</summary>
    private static bool InTile(float u, float v)
    {
        const float margin = 0.04f;
        const float radius = 0.18f;
        float cx = Math.Clamp(u, margin + radius, 1f - margin - radius);
        float cy = Math.Clamp(v, margin + radius, 1f - margin - radius);
        float dx = u - cx;
        float dy = v - cy;
        return u >= margin && u <= 1f - margin && v >= margin && v <= 1f - margin && dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>The colour of the picture at a point of the tile.</summary>
    private static (float R, float G, float B) Sample(float u, float v)
    {
        const float horizon = 0.58f;
        (float R, float G, float B) colour;
        if (v < horizon)
        {
            // The sky: deep blue at the top, lighter towards the horizon.
            float k = v / horizon;
            colour = Mix((0.06f, 0.09f, 0.2f), (0.2f, 0.3f, 0.55f), k * k);
        }
        else
        {
            // The road narrows to a point on the horizon; pavements of a lighter grey either side.
            float depth = (v - horizon) / (1f - horizon);
            float half = 0.02f + depth * 0.5f;
            float off = FloatMath.Abs(u - 0.5f);
            if (off <= half)
            {
                colour = (0.17f, 0.18f, 0.21f);
                bool edge = off > half * 0.9f;
                // Dashes along the middle: their length grows towards the viewer.
                bool dash = off < half * 0.05f + 0.004f && FloatMath.Sin((float)Math.Log(depth + 0.05f) * 9f) > 0f;
                if (edge)
                {
                    colour = (0.92f, 0.92f, 0.9f);
                }
                else if (dash)
                {
                    colour = (1f, 0.8f, 0.2f);
                }
            }
            else
            {
                colour = Mix((0.16f, 0.24f, 0.3f), (0.3f, 0.36f, 0.42f), depth);
            }
        }

        // The light bar: a blue and a red lamp side by side with a dark housing, and their glow over the sky.
        const float barTop = 0.26f, barBottom = 0.38f, barLeft = 0.2f, barRight = 0.8f;
        if (u >= barLeft && u <= barRight && v >= barTop && v <= barBottom)
        {
            bool lampRow = v > barTop + 0.02f && v < barBottom - 0.02f;
            if (!lampRow || FloatMath.Abs(u - 0.5f) < 0.02f || u < barLeft + 0.02f || u > barRight - 0.02f)
            {
                return (0.08f, 0.08f, 0.1f);
            }

            return u < 0.5f ? (0.35f, 0.6f, 1f) : (1f, 0.3f, 0.28f);
        }

        float glowBlue = Glow(u, v, 0.34f, 0.32f);
        float glowRed = Glow(u, v, 0.66f, 0.32f);
        colour = Add(colour, (0.2f * glowBlue, 0.45f * glowBlue, 1f * glowBlue));
        colour = Add(colour, (1f * glowRed, 0.25f * glowRed, 0.2f * glowRed));
        return colour;
    }

    private static float Glow(float u, float v, float cu, float cv)
    {
        float dx = (u - cu) / 0.22f;
        float dy = (v - cv) / 0.16f;
        return 0.55f * FloatMath.Exp(-(dx * dx + dy * dy) * 2f);
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float k) =>
        (a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k);

    private static (float, float, float) Add((float R, float G, float B) a, (float R, float G, float B) b) =>
        (FloatMath.Min(1f, a.R + b.R), FloatMath.Min(1f, a.G + b.G), FloatMath.Min(1f, a.B + b.B));
}
