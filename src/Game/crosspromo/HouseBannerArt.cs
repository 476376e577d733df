/*
 * Builds each house banner in code, so the same app record gives the same pixels on each run.
 * Paint lays down the sky, then the motif, title, badge and frame; later steps cover earlier ones,
 * so the order of calls is the depth order. All shapes end in Put, which overwrites a pixel, or
 * Blend, which mixes into it, and both write straight into the texture's pixel array. They find
 * pixels through the Width and Height constants, so they need a texture of exactly that size.
 * EncodePng turns a finished texture into file bytes.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Paints the house banners shipped with the default feed: a 2:1 picture per promoted app with a
/// sky, a landscape motif, the app's name in block letters and a "PLAY" badge. The shipped PNG
/// files are these paintings (see <see cref="EncodePng"/>).
/// </summary>
public static class HouseBannerArt
{
    /// <summary>
    /// Width is also the row stride in Put and Blend. The motifs, title and badge sit at fixed
    /// pixel positions, so a new size means placing them again.
    /// </summary>
    public const int Width = 400;
    public const int Height = 200;

    /// <summary>The motif painted under the title.</summary>
    public enum Motif
    {
        Hills,
        Harbour,
        Clouds,
        City,
        Flames,
        Dunes,
        Patrol,
    }

    /// <summary>One house app: file name, title, colours of the sky (top, bottom) and the motif.</summary>
    public sealed record App(string FileName, string Title, uint SkyTop, uint SkyBottom, uint Ground, Motif Motif);

    /// <summary>The house apps of the shipped feeds.</summary>
    public static readonly App[] Apps =
    [
        new("ridge-rally.png", "RIDGE RALLY", 0xF2A65A, 0xC0392B, 0x3B1F2B, Motif.Hills),
        new("harbour-tug.png", "HARBOUR TUG", 0x7FB3D5, 0x1F618D, 0x17324D, Motif.Harbour),
        new("sky-ferry.png", "SKY FERRY", 0x5DADE2, 0xD6EAF8, 0x2E86C1, Motif.Clouds),
        new("night-bus.png", "NIGHT BUS", 0x0B1026, 0x2C3E72, 0x10131F, Motif.City),
        new("fire-line.png", "FIRE LINE", 0x4A0E0E, 0xE74C3C, 0x1C0A0A, Motif.Flames),
        new("dune-courier.png", "DUNE COURIER", 0xF9E79F, 0xF5B041, 0xB9770E, Motif.Dunes),
        new("motopatrol.png", "MOTOPATROL", 0x1B2A49, 0x3E5C9A, 0x101828, Motif.Patrol),
    ];

    /// <summary>
    /// Each glyph is 35 characters, seven rows of five from the top, with '1' for a painted cell.
    /// Text reads cell (row, col) at row * 5 + col, so a shorter string would throw. There are no
    /// digits; a character without an entry leaves a gap.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "01110100011000111111100011000110001", ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110", ['D'] = "11110100011000110001100011000111110",
        ['E'] = "11111100001000011110100001000011111", ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111", ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110", ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001", ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001", ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110", ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101", ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110", ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110", ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010", ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100010101000100001000010000100", ['Z'] = "11111000010001000100010001000011111",
        ['!'] = "00100001000010000100001000000000100", ['-'] = "00000000000000011111000000000000000",
        [' '] = "00000000000000000000000000000000000",
    };

    /// <summary>Paints the banner of <paramref name="app"/>.</summary>
    public static EngineTexture Paint(App app)
    {
        var t = new EngineTexture(Width, Height, name: app.FileName);
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes row 0 exactly the top colour and row 199 exactly the
            // bottom one.
            uint sky = Mix(app.SkyTop, app.SkyBottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                Put(t, x, y, sky);
            }
        }

        PaintMotif(t, app);
        // Titles over 11 characters drop to scale 4. "DUNE COURIER" has 12 and would be 355 pixels
        // wide at scale 5, but is 284 at scale 4.
        int scale = app.Title.Length > 11 ? 4 : 5;
        // Each letter advances 6 cells, 5 for the glyph and 1 blank; the blank after the last
        // letter is taken off so the title centres. "RIDGE RALLY": 11 * 6 * 5 - 5 = 325, so tx is
        // 37.
        int textWidth = app.Title.Length * 6 * scale - scale;
        int tx = (Width - textWidth) / 2;
        // The shadow goes first so the white title covers it. Its offset is 3 pixels at both scale
        // 4 and scale 5.
        Text(t, app.Title, tx + scale / 2 + 1, 34 + scale / 2 + 1, scale, 0x000000, 110);
        Text(t, app.Title, tx, 34, scale, 0xFFFFFF, 255);

        // The badge, lower right: a rounded pill with "PLAY".
        RoundedRect(t, 286, 150, 96, 34, 12, 0xFFC832, 255);
        // At scale 3 the word is 69 by 21 pixels, which centres it in the 96 by 34 pill.
        Text(t, "PLAY", 300, 157, 3, 0x14213D, 255);
        Text(t, "FREE GAME", 14, 12, 2, 0xFFFFFF, 220);

        // A thin frame.
        for (int x = 0; x < Width; x++)
        {
            // White on the top and left, black on the bottom and right, gives a raised edge. The
            // four corner pixels are blended twice, once by each loop.
            Blend(t, x, 0, 0xFFFFFF, 120);
            Blend(t, x, Height - 1, 0x000000, 120);
        }

        for (int y = 0; y < Height; y++)
        {
            Blend(t, 0, y, 0xFFFFFF, 120);
            Blend(t, Width - 1, y, 0x000000, 120);
        }

        // The pixels were written directly into the array, so this comes after the last write.
        t.MarkChanged();
        return t;
    }

    /// <summary>Writes a texture as a PNG file (8-bit RGBA); the same pixels always give the same bytes.</summary>
    public static byte[] EncodePng(EngineTexture texture) => PngWriter.Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>
    /// Draws back to front within each motif. A motif without a case leaves the plain sky under the
    /// title and badge.
    /// </summary>
    private static void PaintMotif(EngineTexture t, App app)
    {
        int horizon = 128;
        switch (app.Motif)
        {
            case Motif.Hills:
                // The disc reaches down to row 146 and the hills rise as high as about row 106, so
                // painting it first lets the hills cover its lower part.
                Disc(t, 300, 112, 34, 0xFFE8A3, 230);
                Ground(t, app.Ground, x => horizon + (int)(14 * FloatMath.Sin(x * 0.021f) + 8 * FloatMath.Sin(x * 0.057f + 1f)));
                // Must follow Ground, which fills every column to the bottom edge and would bury
                // the road.
                Road(t, 0xF4D03F);
                break;
            case Motif.Harbour:
                Ground(t, app.Ground, x => horizon + 6 + (int)(3 * FloatMath.Sin(x * 0.09f)));
                Box(t, 60, 118, 70, 16, 0xC0392B, 255);
                Box(t, 78, 100, 24, 18, 0xF0F3F4, 255);
                Box(t, 86, 86, 8, 14, 0x212F3C, 255);
                for (int i = 0; i < 5; i++)
                {
                    // The odd dashes sit 10 pixels lower, so the waves alternate between rows 150
                    // and 160.
                    Box(t, 160 + i * 46, 150 + (i % 2) * 10, 30, 3, 0xD6EAF8, 150);
                }

                break;
            case Motif.Clouds:
                foreach ((int cx, int cy) in new[] { (70, 120), (190, 104), (320, 124) })
                {
                    Disc(t, cx, cy, 22, 0xFFFFFF, 235);
                    Disc(t, cx + 24, cy + 6, 18, 0xFFFFFF, 235);
                    Disc(t, cx - 24, cy + 8, 15, 0xFFFFFF, 235);
                }

                Box(t, 230, 140, 90, 14, 0xE67E22, 255);
                Box(t, 250, 130, 40, 10, 0xF0F3F4, 255);
                Ground(t, app.Ground, x => 170 + (int)(4 * FloatMath.Sin(x * 0.05f)));
                break;
            case Motif.City:
                // The fixed seed keeps the picture repeatable. Stars, buildings and windows draw
                // from this one sequence, so adding, removing or reordering a call changes
                // everything painted after it.
                var random = new Random(7);
                for (int i = 0; i < 70; i++)
                {
                    Blend(t, random.Next(Width), random.Next(100), 0xFFFFFF, 200);
                }

                for (int i = 0; i < 9; i++)
                {
                    int bw = 34 + random.Next(14);
                    int bh = 40 + random.Next(50);
                    // Buildings start every 46 pixels from -6 and are 34 to 47 wide, so the first
                    // and possibly the last run over the picture's edge; Box clips them.
                    int bx = i * 46 - 6;
                    Box(t, bx, 178 - bh, bw, bh, app.Ground, 255);
                    for (int wy = 178 - bh + 8; wy < 170; wy += 12)
                    {
                        for (int wx = bx + 6; wx < bx + bw - 6; wx += 10)
                        {
                            // About two windows in three are lit. The number is drawn for dark
                            // windows too.
                            if (random.Next(3) > 0)
                            {
                                Box(t, wx, wy, 5, 6, 0xF7DC6F, 220);
                            }
                        }
                    }
                }

                // The street covers rows 178 to 199. The bus comes after it because its body and
                // wheels overlap the street.
                Box(t, 0, 178, Width, 22, 0x1C2833, 255);
                Box(t, 40, 150, 120, 30, 0xF1C40F, 255);
                Box(t, 48, 156, 100, 10, 0x85C1E9, 255);
                Disc(t, 64, 182, 8, 0x111111, 255);
                Disc(t, 136, 182, 8, 0x111111, 255);
                break;
            case Motif.Flames:
                Ground(t, app.Ground, _ => 168);
                for (int i = 0; i < 12; i++)
                {
                    int fx = 10 + i * 34;
                    // Multiplying before the remainder scatters the heights between 30 and 69
                    // without random numbers: i = 0, 1, 2 give 30, 67, 64.
                    int fh = 30 + (i * 37 % 40);
                    Triangle(t, fx, 168, fx + 30, 168, fx + 15, 168 - fh, 0xF39C12, 230);
                    // The inner flame shares the outer one's centre line at half its height, and
                    // must be painted second to show.
                    Triangle(t, fx + 7, 168, fx + 23, 168, fx + 15, 168 - fh / 2, 0xF7DC6F, 240);
                }

                break;
            case Motif.Dunes:
                Disc(t, 80, 110, 26, 0xFFFFFF, 200);
                Ground(t, app.Ground, x => horizon + 10 + (int)(16 * FloatMath.Sin(x * 0.018f + 2f)));
                // The nearer dune is the ground colour taken a quarter of the way to black, so a
                // channel of 185 becomes 139. Its crest lies lower, leaving the far dune visible
                // behind it.
                Ground(t, Mix(app.Ground, 0x000000, 0.25f), x => 160 + (int)(10 * FloatMath.Sin(x * 0.03f)));
                break;
            case Motif.Patrol:
                Ground(t, app.Ground, _ => 160);
                Road(t, 0xFFFFFF);
                Disc(t, 70, 120, 12, 0xE74C3C, 230);
                Disc(t, 100, 120, 12, 0x3498DB, 230);
                break;
        }
    }

    /// <summary>
    /// Fills each column from top(x) to the bottom edge with solid colour. A negative top is raised
    /// to 0, and a top of Height or more paints nothing in that column.
    /// </summary>
    private static void Ground(EngineTexture t, uint colour, Func<int, int> top)
    {
        for (int x = 0; x < Width; x++)
        {
            for (int y = Math.Max(0, top(x)); y < Height; y++)
            {
                Put(t, x, y, colour);
            }
        }
    }

    private static void Road(EngineTexture t, uint stripe)
    {
        for (int y = 172; y < 186; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Put(t, x, y, 0x2C2C34);
            }
        }

        // Dashes of 20 pixels with gaps of 20, on rows 178 to 180 of the 14-row road.
        for (int x = 8; x < Width; x += 40)
        {
            Box(t, x, 178, 20, 3, stripe, 255);
        }
    }

    private static void Text(EngineTexture t, string text, int x, int y, int scale, uint colour, byte alpha)
    {
        foreach (char c in text)
        {
            if (Glyphs.TryGetValue(char.ToUpperInvariant(c), out string? glyph))
            {
                for (int row = 0; row < 7; row++)
                {
                    for (int col = 0; col < 5; col++)
                    {
                        if (glyph[row * 5 + col] == '1')
                        {
                            Box(t, x + col * scale, y + row * scale, scale, scale, colour, alpha);
                        }
                    }
                }
            }

            // Advances for characters without a glyph as well, so the width worked out in Paint
            // holds for any title.
            x += 6 * scale;
        }
    }

    private static void Box(EngineTexture t, int x, int y, int w, int h, uint colour, byte alpha)
    {
        // Clips to the picture before blending, so callers may pass boxes that hang over an edge
        // or lie wholly outside.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
        {
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                Blend(t, i, j, colour, alpha);
            }
        }
    }

    /// <summary>
    /// Does not clip, unlike Box, so the caller must keep the rectangle inside the picture.
    /// </summary>
    private static void RoundedRect(EngineTexture t, int x, int y, int w, int h, int r, uint colour, byte alpha)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                // How far the pixel lies beyond the inner rectangle inset by r, or 0 within it.
                // For the badge's corner pixel dx and dy are both 12, and 288 > 144 leaves it out;
                // halfway along an edge one of them is 0, so the pixel is painted.
                int dx = Math.Max(Math.Max(x + r - i, i - (x + w - 1 - r)), 0);
                int dy = Math.Max(Math.Max(y + r - j, j - (y + h - 1 - r)), 0);
                if (dx * dx + dy * dy <= r * r)
                {
                    Blend(t, i, j, colour, alpha);
                }
            }
        }
    }

    private static void Disc(EngineTexture t, int cx, int cy, int r, uint colour, byte alpha)
    {
        for (int j = cy - r; j <= cy + r; j++)
        {
            for (int i = cx - r; i <= cx + r; i++)
            {
                // The cast turns a negative coordinate into a huge number, so one comparison
                // checks both ends of the range.
                if ((i - cx) * (i - cx) + (j - cy) * (j - cy) <= r * r && (uint)i < Width && (uint)j < Height)
                {
                    Blend(t, i, j, colour, alpha);
                }
            }
        }
    }

    private static void Triangle(EngineTexture t, int x0, int y0, int x1, int y1, int x2, int y2, uint colour, byte alpha)
    {
        int minX = Math.Max(0, Math.Min(x0, Math.Min(x1, x2)));
        int maxX = Math.Min(Width - 1, Math.Max(x0, Math.Max(x1, x2)));
        int minY = Math.Max(0, Math.Min(y0, Math.Min(y1, y2)));
        int maxY = Math.Min(Height - 1, Math.Max(y0, Math.Max(y1, y2)));
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                // Each value's sign tells on which side of one edge the pixel lies; zero is on the
                // edge and counts as inside.
                int a = (x1 - x0) * (y - y0) - (y1 - y0) * (x - x0);
                int b = (x2 - x1) * (y - y1) - (y2 - y1) * (x - x1);
                int c = (x0 - x2) * (y - y2) - (y0 - y2) * (x - x2);
                // Both signs are accepted, so the corners may be given in either turning order.
                // The flames' points give negative values inside: 8 rows above the base, a is 30 *
                // -8 = -240.
                if ((a >= 0 && b >= 0 && c >= 0) || (a <= 0 && b <= 0 && c <= 0))
                {
                    Blend(t, x, y, colour, alpha);
                }
            }
        }
    }

    private static void Put(EngineTexture t, int x, int y, uint colour)
    {
        // Four bytes per pixel in the order red, green, blue, alpha. Nothing is checked here: an x
        // of 400 would land on the first pixel of the next row.
        int i = (y * Width + x) * 4;
        t.Pixels[i] = (byte)(colour >> 16);
        t.Pixels[i + 1] = (byte)(colour >> 8);
        t.Pixels[i + 2] = (byte)colour;
        t.Pixels[i + 3] = 255;
    }

    private static void Blend(EngineTexture t, int x, int y, uint colour, byte alpha)
    {
        int i = (y * Width + x) * 4;
        byte[] p = t.Pixels;
        int a = alpha;
        // Weighted average in whole numbers, rounded down: alpha 255 gives exactly the new colour,
        // 0 keeps the old, and black at 110 over 255 gives 145. The result stays opaque.
        p[i] = (byte)((p[i] * (255 - a) + (byte)(colour >> 16) * a) / 255);
        p[i + 1] = (byte)((p[i + 1] * (255 - a) + (byte)(colour >> 8) * a) / 255);
        p[i + 2] = (byte)((p[i + 2] * (255 - a) + (byte)colour * a) / 255);
        p[i + 3] = 255;
    }

    private static uint Mix(uint a, uint b, float f)
    {
        // Mixes each 8-bit channel on its own, so no channel carries into its neighbour; f = 0
        // gives a and f = 1 gives b.
        uint Channel(int shift) => (uint)Math.Clamp((int)FloatMath.Round(((a >> shift) & 0xFF) * (1f - f) + ((b >> shift) & 0xFF) * f), 0, 255);
        return (Channel(16) << 16) | (Channel(8) << 8) | Channel(0);
    }
}
