using StbImageSharp;

namespace MotoPatrol.Engine;

/// <summary>
/// An image in main memory, 8-bit RGBA, row 0 at the top. The desktop layer uploads it to the
/// graphics card and uploads it again whenever <see cref="Version"/> has changed.
/// </summary>
/// <remarks>Code that writes into <see cref="Pixels"/> directly must call
/// <see cref="MarkChanged"/> afterwards, or the change is never shown.</remarks>
public sealed class EngineTexture
{
    /// <summary>Largest width or height <see cref="Decode(byte[], DiagnosticLog?, out string?)"/>
    /// accepts; images whose header declares more are refused before any pixel memory is taken.</summary>
    public const int DefaultMaxDimension = 4096;

    /// <summary>Highest limit a caller (or the settings) may set per side.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Creates a texture; all pixels are transparent black unless <paramref name="pixels"/> is given.</summary>
    /// <param name="width">Width in pixels, at least 1.</param>
    /// <param name="height">Height in pixels, at least 1.</param>
    /// <param name="pixels">RGBA8 data, row 0 at the top, exactly width * height * 4 bytes; used as is, not copied.</param>
    /// <param name="name">Name shown in logs and tools.</param>
    /// <exception cref="ArgumentException">The size is not positive or the data has the wrong length.</exception>
    public EngineTexture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width < 1 || height < 1 || (long)width * height * 4 > Array.MaxLength)
        {
            throw new ArgumentException($"Invalid texture size {width}x{height}.");
        }

        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, RGBA8, row by row starting at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Goes up by one each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Name shown in logs and tools, for example the address it came from.</summary>
    public string Name { get; set; }

    /// <summary>Records that <see cref="Pixels"/> were changed directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour at (<paramref name="x"/>, <paramref name="y"/>), y counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the colour at (<paramref name="x"/>, <paramref name="y"/>) and counts a change.</summary>
    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Index(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
        Version++;
    }

    /// <summary>Makes a texture of one colour.</summary>
    public static EngineTexture Solid(int width, int height, byte r, byte g, byte b, byte a)
    {
        var texture = new EngineTexture(width, height, name: $"solid {r},{g},{b},{a}");
        byte[] p = texture.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = r;
            p[i + 1] = g;
            p[i + 2] = b;
            p[i + 3] = a;
        }

        return texture;
    }

    /// <summary>Decodes a PNG, JPEG, BMP, TGA or GIF (first frame) file held in memory, of at most
    /// <see cref="DefaultMaxDimension"/> pixels per side.</summary>
    /// <param name="bytes">The file contents.</param>
    /// <param name="log">When given, a failure is also logged as an error line.</param>
    /// <param name="error">Why decoding failed; null on success.</param>
    /// <returns>The texture, or null when the bytes are not a supported image, are cut short or
    /// the image is too large. Never throws.</returns>
    public static EngineTexture? Decode(byte[] bytes, DiagnosticLog? log, out string? error) =>
        Decode(bytes, log, DefaultMaxDimension, out error);

    /// <summary>Decodes like <see cref="Decode(byte[], DiagnosticLog?, out string?)"/>, with a limit
    /// of <paramref name="maxDimension"/> pixels per side (clamped to 1 to <see cref="MaxDimension"/>).</summary>
    /// <remarks>The size is read from the header before anything is decoded, and refused when the
    /// file has too few bytes for it or decoding it would take more than
    /// <see cref="ImageChecks.MaxDecodeBytes"/> of memory. BMP and GIF files
    /// whose data ends before the first image does are refused: their decoder would otherwise
    /// fill the missing part with blank pixels. PNG and JPEG files whose chunks or segments run
    /// past the end are refused before the decoder sees them.</remarks>
    public static EngineTexture? Decode(byte[] bytes, DiagnosticLog? log, int maxDimension, out string? error)
    {
        int limit = Math.Clamp(maxDimension, 1, MaxDimension);
        error = null;
        EngineTexture? texture = null;
        try
        {
            if (bytes is null || bytes.Length == 0)
            {
                error = "No image data";
            }
            else if (ImageChecks.FindLayoutFault(bytes) is { } fault)
            {
                error = fault;
            }
            else if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is not { } info)
            {
                error = "Not a supported image format";
            }
            else if (info.Width < 1 || info.Height < 1 || info.Width > limit || info.Height > limit)
            {
                error = $"Image size {info.Width}x{info.Height} is not between 1 and {limit} per side";
            }
            else if (ImageChecks.FindTruncation(bytes) is { } cut)
            {
                error = cut;
            }
            else if (ImageChecks.FindSizeFault(bytes, info.Width, info.Height) is { } claim)
            {
                error = claim;
            }
            else
            {
                ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                if (image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
                {
                    error = "The image decoder returned incomplete data";
                }
                else
                {
                    texture = new EngineTexture(image.Width, image.Height, image.Data);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports corrupt data with plain exceptions of several types.
            error = $"Cannot decode image: {e.Message}";
            texture = null;
        }

        if (error is not null)
        {
            log?.Error($"Image decoding failed: {error}");
        }

        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        }

        return (y * Width + x) * 4;
    }
}
