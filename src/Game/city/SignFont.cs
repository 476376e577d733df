using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A 5 x 7 pixel capital alphabet for the shop signs of the city, drawn into textures in code.
/// </summary>
public static class SignFont
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    // Each glyph is seven rows of five columns, '#' set.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Whether every letter of <paramref name="text"/> can be drawn.</summary>
    public static bool CanDraw(string text) => text.All(Glyphs.ContainsKey);

    /// <summary>Whether the pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top) of a letter is set.</summary>
    public static bool IsSet(char letter, int x, int y) =>
        Glyphs.TryGetValue(letter, out string[]? rows) && y is >= 0 and < GlyphHeight && x is >= 0 and < GlyphWidth && rows[y][x] == '#';

    /// <summary>
    /// A sign texture of <paramref name="text"/> in <paramref name="ink"/> on <paramref name="board"/>,
    /// laid out for the side faces of the engine's box (texture x runs up the face, texture y runs
    /// from the viewer's right to left), so it reads on the box's +z face. The letters are marked to
    /// glow after dark, like a lit sign; the board is not.
    /// </summary>
    public static EngineTexture Render(string text, Color board, Color ink)
    {
        const int pad = 2;
        int textWidth = text.Length * (GlyphWidth + 1) - 1 + pad * 2;
        int textHeight = GlyphHeight + pad * 2;
        var texture = new EngineTexture(textHeight, textWidth, name: "sign " + text);
        (byte br, byte bg, byte bb, _) = board.ToBytes();
        (byte ir, byte ig, byte ib, _) = ink.ToBytes();
        for (int ty = 0; ty < textHeight; ty++)
        {
            for (int tx = 0; tx < textWidth; tx++)
            {
                int gx = tx - pad;
                int gy = ty - pad;
                int letter = gx >= 0 ? gx / (GlyphWidth + 1) : -1;
                int column = gx >= 0 ? gx % (GlyphWidth + 1) : -1;
                bool set = letter >= 0 && letter < text.Length && column < GlyphWidth && IsSet(text[letter], column, gy);
                int px = textHeight - 1 - ty;
                int py = textWidth - 1 - tx;
                if (set)
                {
                    texture.SetPixel(px, py, ir, ig, ib, RenderEnvironment.NightGlowAlpha);
                }
                else
                {
                    texture.SetPixel(px, py, br, bg, bb, 255);
                }
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
