using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// A small window that says why the game cannot start (another copy is running with the same
/// data folder), so a player who started it from a menu sees the reason and not only the log.
/// It stays until it is closed, a key is pressed or its time is up.
/// </summary>
internal static class RefusalWindow
{
    private const int Width = 900;
    private const int Height = 220;

    /// <summary>Shows <paramref name="lines"/> (the first as the heading).</summary>
    /// <param name="lines">Heading and explanation.</param>
    /// <param name="seconds">How long to stay open at most.</param>
    /// <param name="screenshot">When given, a PNG of the window is written there before it closes.</param>
    public static void Show(IReadOnlyList<string> lines, double seconds, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, GameInfo.Title);
        Raylib.SetTargetFPS(30);
        var fonts = new FontSet(new DiagnosticLog { WriteToConsole = false, Capture = false });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool shot = false;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 24, 38, 255));
            Raylib.DrawRectangle(0, 0, 8, Height, new RColor(255, 170, 40, 255));
            for (int i = 0; i < lines.Count; i++)
            {
                Font font = i == 0 ? fonts.Bold : fonts.Regular;
                float size = i == 0 ? 30 : 20;
                Raylib.DrawTextEx(font, lines[i], new Vector2(32, 28 + (i == 0 ? 0 : 24 + i * 30)), size, 0,
                    i == 0 ? new RColor(255, 210, 80, 255) : RColor.White);
            }

            Raylib.DrawTextEx(fonts.Regular, "Press any key or close this window.", new Vector2(32, Height - 40), 18, 0,
                new RColor(170, 180, 200, 255));
            if (screenshot is not null && !shot && clock.Elapsed.TotalSeconds > 0.5)
            {
                shot = true;
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                Raylib.UnloadImage(image);
            }

            Raylib.EndDrawing();

            if (Raylib.GetKeyPressed() != 0)
            {
                break;
            }
        }

        // The fonts live on the graphics card: they go before the window does.
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
