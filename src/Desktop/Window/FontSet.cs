using Raylib_cs;

namespace MotoPatrol.Desktop.Window;

/// <summary>The game's fonts (DejaVu Sans, shipped in assets/fonts), loaded once the window exists.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rendered at; smaller text is scaled down from it through the atlas's mipmaps.</summary>
    public const int BaseSize = 96;

    private readonly bool _loaded;

    public FontSet(Engine.DiagnosticLog log)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(dir, "DejaVuSans.ttf");
        string bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (File.Exists(regular) && File.Exists(bold))
        {
            int[] codepoints = Codepoints();
            Regular = Raylib.LoadFontEx(regular, BaseSize, codepoints, codepoints.Length);
            Bold = Raylib.LoadFontEx(bold, BaseSize, codepoints, codepoints.Length);
            Regular = Smooth(Regular);
            Bold = Smooth(Bold);
            _loaded = true;
        }
        else
        {
            log.Warning($"The game's fonts are missing from {dir}; drawing text with raylib's built-in font.");
            Regular = Raylib.GetFontDefault();
            Bold = Regular;
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>
    /// Latin-1, enough for the game's texts in the languages it ships, and the few symbols its
    /// screens use (typographic punctuation, minus, arrows, stars for the rating, check mark, euro).
    /// </summary>
    internal static int[] Codepoints()
    {
        int[] symbols =
        [
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2606, 0x2713,
            0x25B2, 0x25B6, 0x25C0, 0x25CF, 0x266A,
        ];
        return [.. Enumerable.Range(32, 224), .. symbols];
    }

    /// <summary>Mipmaps with trilinear filtering keep both large titles and small labels sharp.</summary>
    private static Font Smooth(Font font)
    {
        Texture2D texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }
}
