using System.Numerics;
using System.Text;
using MotoPatrol.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Draws the engine's user interface over the scene: panels, images (plain or textured, with
/// their fills and rotation), raw images and text, in the order of the interface's draw list.
/// Reference coordinates are mapped to the window by the interface's own rule, the same one its
/// pointer hit tests use. Reuses its buffers, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class InterfaceRenderer
{
    private const float LineSpacing = 1.15f;

    private readonly GameEngine _engine;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly List<UiDrawCommand> _commands = new(64);
    private readonly List<Line> _lines = new(8);
    private readonly InterfaceVertex[] _fan = new InterfaceVertex[InterfaceGeometry.MaxVertices];
    private byte[] _utf8 = new byte[256];

    public InterfaceRenderer(GameEngine engine, FontSet fonts, TextureCache textures)
    {
        _engine = engine;
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Number of commands drawn in the latest frame.</summary>
    public int CommandCount => _commands.Count;

    /// <summary>Lays out and draws the interface for a window of the given size in pixels.</summary>
    public void Draw(int width, int height)
    {
        UiSystem ui = _engine.Ui;
        if (width > 0 && height > 0)
        {
            ui.ScreenSize = new Vector2(width, height);
        }

        ui.BuildDrawList(_commands);
        if (_commands.Count == 0)
        {
            return;
        }

        float scale = ui.Scale;
        Vector2 offset = ui.Offset;

        // Fans may wind either way once turned; draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < _commands.Count; i++)
        {
            UiDrawCommand c = _commands[i];
            if (c.Color.A <= 0f)
            {
                continue;
            }

            if (c.Kind == UiDrawKind.Text)
            {
                DrawText(c, scale, offset);
            }
            else
            {
                DrawFan(c, scale, offset);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawFan(in UiDrawCommand c, float scale, Vector2 offset)
    {
        int n = InterfaceGeometry.Build(c, scale, offset, _fan);
        if (n < 3)
        {
            return;
        }

        Texture2D texture = c.Texture is { } t ? _textures.Get(t) : _textures.White;
        RColor color = ToRaylib(c.Color);
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        // Everything of the interface, text included, goes through the batch as quads: switching
        // the batch's mode would put it back on its default texture. Each triangle of the fan is
        // a quad whose last corner repeats.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(_fan[0]);
            Vertex(_fan[i]);
            Vertex(_fan[i + 1]);
            Vertex(_fan[i + 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in InterfaceVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(in UiDrawCommand c, float scale, Vector2 offset)
    {
        string text = c.Text ?? "";
        float size = c.FontSize * scale;
        if (text.Length == 0 || size < 1f)
        {
            return;
        }

        int byteCount = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < byteCount)
        {
            _utf8 = new byte[Math.Max(byteCount, _utf8.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        Font font = _fonts.Regular;
        RectF rect = c.Rect;
        float wrapWidth = c.WordWrap ? rect.Width * scale : float.PositiveInfinity;

        fixed (byte* bytes = _utf8)
        {
            BreakLines(font, bytes, length, size, wrapWidth);
            float lineHeight = size * LineSpacing;
            float total = size + (_lines.Count - 1) * lineHeight;
            (float ax, float ay) = Alignment(c.Alignment);
            Vector2 topLeft = new Vector2(rect.X, rect.Y) * scale + offset;
            float w = rect.Width * scale;
            float h = rect.Height * scale;
            Vector2 pivot = rect.PointAt(c.Pivot) * scale + offset;
            bool turned = c.RotationDegrees != 0f;
            RColor color = ToRaylib(c.Color);
            float y = topLeft.Y + (h - total) * ay;
            for (int i = 0; i < _lines.Count; i++)
            {
                Line line = _lines[i];
                var at = new Vector2(topLeft.X + (w - line.Width) * ax, y + i * lineHeight);
                if (!turned)
                {
                    // Whole pixels keep the glyphs sharp.
                    at = new Vector2(FloatMath.Round(at.X), FloatMath.Round(at.Y));
                }

                byte saved = bytes[line.End];
                bytes[line.End] = 0;
                Raylib.DrawTextPro(font, (sbyte*)(bytes + line.Start), pivot, pivot - at, c.RotationDegrees, size, 0f, color);
                bytes[line.End] = saved;
            }
        }
    }

    /// <summary>Splits the text at new lines and, when wrapping, before the word that would pass the width.</summary>
    private void BreakLines(Font font, byte* bytes, int length, float size, float wrapWidth)
    {
        _lines.Clear();
        int start = 0;
        while (start <= length)
        {
            int end = start;
            while (end < length && bytes[end] != (byte)'\n')
            {
                end++;
            }

            if (float.IsPositiveInfinity(wrapWidth))
            {
                _lines.Add(new Line(start, end, Measure(font, bytes, start, end, size)));
            }
            else
            {
                Wrap(font, bytes, start, end, size, wrapWidth);
            }

            start = end + 1;
        }
    }

    private void Wrap(Font font, byte* bytes, int start, int end, float size, float wrapWidth)
    {
        int lineStart = start;
        int lastFit = -1;
        float lastWidth = 0f;
        int i = start;
        while (true)
        {
            // Next word end (a space or the end of the paragraph).
            while (i < end && bytes[i] != (byte)' ')
            {
                i++;
            }

            float width = Measure(font, bytes, lineStart, i, size);
            if (width > wrapWidth && lastFit > lineStart)
            {
                _lines.Add(new Line(lineStart, lastFit, lastWidth));
                lineStart = lastFit + 1;
                lastFit = -1;
                i = lineStart;
                continue;
            }

            if (i >= end)
            {
                _lines.Add(new Line(lineStart, end, width));
                return;
            }

            lastFit = i;
            lastWidth = width;
            i++;
        }
    }

    private static float Measure(Font font, byte* bytes, int start, int end, float size)
    {
        if (end <= start)
        {
            return 0f;
        }

        byte saved = bytes[end];
        bytes[end] = 0;
        float width = Raylib.MeasureTextEx(font, (sbyte*)(bytes + start), size, 0f).X;
        bytes[end] = saved;
        return width;
    }

    private static (float X, float Y) Alignment(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.TopCenter => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleCenter => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.BottomCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private static RColor ToRaylib(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private readonly record struct Line(int Start, int End, float Width);
}
