using Raylib_cs;

namespace MotoPatrol.Desktop.Window;

/// <summary>The game's fonts (DejaVu Sans, shipped in assets/fonts), loaded once the window exists.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rendered at; smaller text is scaled down from it.</summary>
    public const int BaseSize = 48;

    private readonly bool _loaded;

    public FontSet(Engine.DiagnosticLog log)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(dir, "DejaVuSans.ttf");
        string bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (File.Exists(regular) && File.Exists(bold))
        {
            // Latin-1: enough for the game's texts in the languages it ships.
            int[] codepoints = Enumerable.Range(32, 224).ToArray();
            Regular = Raylib.LoadFontEx(regular, BaseSize, codepoints, codepoints.Length);
            Bold = Raylib.LoadFontEx(bold, BaseSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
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

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }
}
