/*
 * Paints four small advert pictures pixel by pixel and pairs each with a headline, a subline and
 * an accent colour under the same index. The first request for a picture runs all four shading
 * functions through the paint loop and keeps the textures, while the texts can be read without
 * painting anything. A shading function maps a position (u, v), each from 0 up to just below 1, to
 * a colour, and treats small v as the top. Texts and pictures are matched by position only, so
 * both lists must keep the same order and length.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The pictures and texts the simulated advertising network shows: house adverts for the game's
/// own features, painted in code so that no file or connection is needed.
/// </summary>
public static class HouseCreatives
{
    private const int Width = 384;
    private const int Height = 192;

    // The garage advert names what the garage holds: its number of motorbikes and its last one.
    private static readonly (string Headline, string Subline, Color Accent)[] Texts =
    [
        ("NIGHT SHIFT", "The city never sleeps. Neither do you.", new Color(1f, 0.35f, 0.35f)),
        (CountWord(MotorbikeTemplates.Looks.Length) + " BIKES. ONE CITY.", "Unlock the " + MotorbikeTemplates.Looks[^1].Name + " in the garage.", new Color(1f, 0.8f, 0.2f)),
        ("HARBOUR PATROL", "Chase smugglers along the quay.", new Color(0.45f, 0.85f, 1f)),
        ("RIDE SAFE", "Helmet on. Lights on. Eyes on the road.", new Color(0.5f, 1f, 0.55f)),
    ];

    private static readonly Lazy<EngineTexture[]> Pictures = new(() =>
    [
        Paint("night shift", NightShift),
        Paint("garage", Garage),
        Paint("harbour", Harbour),
        Paint("ride safe", RideSafe),
    ]);

    /// <summary>Number of creatives.</summary>
    public static int Count => Texts.Length;

    public static EngineTexture Picture(int index) => Pictures.Value[Wrap(index)];

    public static string Headline(int index) => Texts[Wrap(index)].Headline;

    public static string Subline(int index) => Texts[Wrap(index)].Subline;

    public static Color Accent(int index) => Texts[Wrap(index)].Accent;

    /// <summary>
    /// Only 2 to 12 are spelled out; other counts, such as 1 or 13, appear as digits.
    /// </summary>
    private static string CountWord(int n) => n switch
    {
        2 => "TWO", 3 => "THREE", 4 => "FOUR", 5 => "FIVE", 6 => "SIX", 7 => "SEVEN", 8 => "EIGHT", 9 => "NINE", 10 => "TEN",
        11 => "ELEVEN", 12 => "TWELVE",
        _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The remainder keeps the sign of the index in C#, so the length is added before a second
    /// remainder: with four texts, -1 gives 3 and 5 gives 1.
    /// </summary>
    private static int Wrap(int index) => ((index % Texts.Length) + Texts.Length) % Texts.Length;

    private static EngineTexture Paint(string name, Func<float, float, (float R, float G, float B)> shade)
    {
        var texture = new EngineTexture(Width, Height, name: "advert " + name);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (float r, float g, float b) = shade(x / (float)Width, y / (float)Height);
                texture.SetPixel(x, y, Byte(r), Byte(g), Byte(b), 255);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Rounds to nearest, so 0.5 becomes 128. The clamp matters because added glows can push a
    /// channel past 1, which would otherwise wrap round to a dark value.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>
    /// Falls from 1 at the centre to 0 at the radius, squared for a soft edge: halfway out it is
    /// 0.25. The horizontal distance is doubled because the picture is twice as wide as high, which
    /// keeps the glow round.
    /// </summary>
    private static float Glow(float u, float v, float cu, float cv, float radius)
    {
        float du = (u - cu) * 2f;
        float dv = v - cv;
        float d = FloatMath.Sqrt(du * du + dv * dv) / radius;
        return d >= 1f ? 0f : (1f - d) * (1f - d);
    }

    // A skyline at night with lit windows under a red and a blue glow.
    private static (float, float, float) NightShift(float u, float v)
    {
        var sky = Mix((0.05f, 0.06f, 0.2f), (0.3f, 0.1f, 0.35f), v);
        float red = Glow(u, v, 0.3f, 0.55f, 0.55f);
        float blue = Glow(u, v, 0.7f, 0.55f, 0.55f);
        sky = (sky.Item1 + red * 0.8f, sky.Item2 + red * 0.1f + blue * 0.2f, sky.Item3 + blue * 0.9f);
        // Splits the width into 24 buildings of 16 pixels. The roof line comes from the column
        // number, not from a random source, so the skyline is the same on each run, with tops
        // between 0.35 and about 0.68.
        int column = (int)(u * 24f);
        float top = 0.35f + ((column * 7919) % 11) / 30f;
        if (v > top)
        {
            // Works in cells of 2 by 2 pixels, with a window in one cell of every four each way.
            // The last test darkens about a third of them by column and row, so the two windows
            // side by side in a building match.
            bool window = ((int)(u * 192f) % 4 == 1) && ((int)(v * 96f) % 4 == 1) && ((column * 31 + (int)(v * 96f)) % 3 != 0);
            return window ? (1f, 0.85f, 0.4f) : (0.03f, 0.03f, 0.07f);
        }

        return sky;
    }

    // A workshop wall above yellow and black chevrons, with a motorbike's wheels.
    private static (float, float, float) Garage(float u, float v)
    {
        if (v > 0.8f)
        {
            // Both terms grow by one per 24 pixels, which makes the stripes run at 45 degrees.
            return ((int)((u * 16f) + (v * 8f)) % 2 == 0) ? (1f, 0.78f, 0.15f) : (0.08f, 0.08f, 0.08f);
        }

        foreach (float cu in new[] { 0.36f, 0.64f })
        {
            float du = (u - cu) * 2f;
            float dv = v - 0.6f;
            float d = FloatMath.Sqrt(du * du + dv * dv);
            // Only the ring is drawn; inside it the later tests show the body or the wall. Wheels
            // are tested before the body, so they cover it where they overlap.
            if (d < 0.17f && d > 0.11f)
            {
                return (0.1f, 0.1f, 0.12f);
            }
        }

        if (v > 0.4f && v < 0.55f && u > 0.38f && u < 0.62f)
        {
            return (0.15f, 0.35f, 0.85f);
        }

        float lamp = Glow(u, v, 0.5f, 0f, 0.9f);
        var wall = Mix((0.22f, 0.24f, 0.28f), (0.12f, 0.13f, 0.16f), v);
        return (wall.Item1 + lamp * 0.4f, wall.Item2 + lamp * 0.35f, wall.Item3 + lamp * 0.2f);
    }

    // Sea under a bright sky, waves, and a boat on the horizon.
    private static (float, float, float) Harbour(float u, float v)
    {
        if (v < 0.5f)
        {
            float sun = Glow(u, v, 0.8f, 0.2f, 0.3f);
            var sky = Mix((0.35f, 0.65f, 0.95f), (0.8f, 0.9f, 1f), v * 2f);
            return (sky.Item1 + sun, sky.Item2 + sun * 0.9f, sky.Item3 + sun * 0.5f);
        }

        if (v < 0.56f && u > 0.2f && u < 0.34f && v > 0.44f + (u - 0.2f) * 0.2f)
        {
            return (0.9f, 0.9f, 0.92f);
        }

        float wave = FloatMath.Sin(u * 60f + v * 40f) * 0.5f + 0.5f;
        var sea = Mix((0.1f, 0.35f, 0.6f), (0.02f, 0.12f, 0.3f), (v - 0.5f) * 2f);
        // Only crests with a sine above 0.86 turn to foam, roughly a sixth of each wave.
        return wave > 0.93f ? (0.8f, 0.9f, 1f) : sea;
    }

    // A road running into the distance through green fields.
    private static (float, float, float) RideSafe(float u, float v)
    {
        if (v < 0.35f)
        {
            return Mix((0.55f, 0.8f, 1f), (0.85f, 0.95f, 1f), v / 0.35f);
        }

        float depth = (v - 0.35f) / 0.65f;
        float half = 0.04f + depth * 0.36f;
        float off = FloatMath.Abs(u - 0.5f);
        if (off < half)
        {
            // The square root makes dashes longer towards the viewer: the third band covers depths
            // 0.02 to 0.05, the thirteenth 0.73 to 0.86.
            bool dash = off < 0.006f + depth * 0.01f && ((int)(FloatMath.Sqrt(depth) * 14f) % 2 == 0);
            return dash ? (1f, 1f, 1f) : Mix((0.3f, 0.3f, 0.33f), (0.2f, 0.2f, 0.22f), depth);
        }

        return Mix((0.35f, 0.7f, 0.3f), (0.15f, 0.45f, 0.15f), depth);
    }
}
