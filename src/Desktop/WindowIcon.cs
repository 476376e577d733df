using MotoPatrol.Engine;
using Raylib_cs;

namespace MotoPatrol.Desktop;

/// <summary>Gives the open window the game's icon (<see cref="GameIcon"/>), which the desktop shows in its task bar and switcher.</summary>
internal static class WindowIcon
{
    /// <summary>Sets <paramref name="icon"/> (RGBA) on the window; the library copies the pixels.</summary>
    public static unsafe void Set(EngineTexture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }
}
